using System.Globalization;
using System.Security.Cryptography;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>
/// Taking the gift the operator put in the player's entry. The service takes it in one step and
/// answers the coins it took, so a gift the operator gives between the game's read and the take
/// is taken with it, never lost, and none is taken twice. The claim's id is stored before it is
/// sent and cleared in the same commit that credits the wallet: a claim whose answer never
/// arrived (the menu left, the game stopped) is sent again with the same id at the next sync,
/// and the service answers the same coins without taking any more.
/// </summary>
public static class GiftClaim
{
    /// <summary>The id of a claim sent and not yet credited.</summary>
    public const string PendingKey = "GiftClaimPending";

    public static bool Pending(IPreferences prefs) => prefs.GetString(PendingKey).Length > 0;

    /// <summary>
    /// Frames of a task that takes the entry's gift for the session <paramref name="token"/> and
    /// credits it to the wallet; <paramref name="credited"/> gets the coins (0 when there were none).
    /// A session the service no longer knows is forgotten. Nothing is credited unless the service answered.
    /// </summary>
    public static IEnumerable<object?> Take(Engine engine, OnlineSettings s, string token, Action<int> credited)
    {
        var prefs = engine.Prefs;
        string id = prefs.GetString(PendingKey);
        if (id.Length == 0)
        {
            id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            prefs.SetString(PendingKey, id);
        }
        var claim = BoardClient.Of(engine, s).Claim(token, id, "gift claim");
        foreach (var f in claim) yield return f;
        if (claim.Request == null || claim.Transient) yield break; // asked again next time
        if (!claim.Answered)
        {
            // Refused: nothing was taken, so nothing is owed.
            prefs.SetString(PendingKey, "");
            if (StoredCredential.Ended(claim)) StoredCredential.Forget(engine, "the board no longer knows this device's session");
            yield break;
        }
        if (!long.TryParse(claim.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long taken)) yield break;
        int coins = (int)Math.Clamp(taken, int.MinValue, int.MaxValue);
        // Through the wallet's owner, so the wallet's label follows the same frame.
        Wallet.Of(engine).Change(p =>
        {
            CoinWallet.Add(p, coins);
            p.SetString(PendingKey, "");
            return 0;
        });
        if (coins != 0) engine.Log.Write("gift of " + coins.ToString(CultureInfo.InvariantCulture) + " coins credited");
        credited(coins);
    }
}
