using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Replay;

/// <summary>
/// What the player owned and chose that changes a run, as its set-up read it: the upgrades, the
/// speed ability, the control mode, the wallet (a continuation is offered only when it pays),
/// and the looks and the record, so a watched run shows what the player saw. The values are
/// kept as stored, so a replay's set-up reads them the same way, clamping and all.
/// </summary>
public sealed record OwnedItems(int LifeVar, int CoinVar, int EnergyVar, bool SpeedAbility, int Control, int Wallet, int Record, int Skin, int Terrain)
{
    public static OwnedItems Read(IPreferences prefs) => new(
        prefs.GetInt(PrefKeys.LifeVar),
        prefs.GetInt(PrefKeys.CoinVar),
        prefs.GetInt(PrefKeys.EnergyVar),
        prefs.GetString(PrefKeys.IsVel) == "true",
        prefs.GetInt(PrefKeys.Control),
        CoinWallet.Balance(prefs),
        prefs.GetInt(PrefKeys.Record),
        prefs.GetInt(PrefKeys.Skin),
        prefs.GetInt(PrefKeys.Terrain));

    /// <summary>Writes them into a replay's own store.</summary>
    public void WriteTo(IPreferences prefs)
    {
        prefs.SetInt(PrefKeys.LifeVar, LifeVar);
        prefs.SetInt(PrefKeys.CoinVar, CoinVar);
        prefs.SetInt(PrefKeys.EnergyVar, EnergyVar);
        prefs.SetString(PrefKeys.IsVel, SpeedAbility ? "true" : "");
        prefs.SetInt(PrefKeys.Control, Control);
        CoinWallet.Write(prefs, Wallet);
        prefs.SetInt(PrefKeys.Record, Record);
        prefs.SetInt(PrefKeys.Skin, Skin);
        prefs.SetInt(PrefKeys.Terrain, Terrain);
    }
}
