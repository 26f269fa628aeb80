namespace Trilane.Game.State;

/// <summary>The fixed keys of the preferences store and the type each is always used with.</summary>
public static class PrefKeys
{
    /// <summary>int: language number, 0 English, 1 Italian.</summary>
    public const string Lang = "Lang";
    /// <summary>text: "true" once the first-run language choice is confirmed.</summary>
    public const string HadLanguage = "HadLanguage";
    /// <summary>int: menu look, 0 Digital, 1 Pen.</summary>
    public const string Theme = "Theme";
    /// <summary>int: 0 swipe mode, 1 touch-button mode.</summary>
    public const string Control = "Control";
    /// <summary>int: graphics quality level; 0 also means not yet chosen.</summary>
    public const string Quality = "Quality";
    /// <summary>int: anti-aliasing samples, 0, 2, 4 or 8.</summary>
    public const string AA = "AA";
    /// <summary>text: "true" = sound off, empty = sound on.</summary>
    public const string Vol = "vol";
    /// <summary>text: the account's user name; empty = no account.</summary>
    public const string PlayerRegistred = "PlayerRegistred";
    /// <summary>text: the account's secret as a hash string ("pbkdf2-sha512$..."); an older build's plain password is hashed on first read.</summary>
    public const string Password = "Password";
    /// <summary>int: best score.</summary>
    public const string Record = "Record";
    /// <summary>int: coin balance.</summary>
    public const string CoinSaved = "CoinSaved";
    /// <summary>text: the same balance in decimal digits.</summary>
    public const string CoinStringS = "CoinStringS";
    /// <summary>text: "true" = the bought speed ability is on.</summary>
    public const string IsVel = "isvel";
    /// <summary>text: "addco1" once the coin adder has been used.</summary>
    public const string AddCo1 = "addco1";
    /// <summary>int: selected skin number.</summary>
    public const string Skin = "Skin";
    /// <summary>int: selected terrain number.</summary>
    public const string Terrain = "Terrain";
    /// <summary>int: extra-lives upgrade level, 0 to 5.</summary>
    public const string LifeVar = "lifevar";
    /// <summary>int: coin upgrade level, 0 to 5.</summary>
    public const string CoinVar = "coinvar";
    /// <summary>int: energy upgrade level, 0 or 1.</summary>
    public const string EnergyVar = "EnergyVar";

    public static readonly IReadOnlyList<string> All = new[]
    {
        Lang, HadLanguage, Theme, Control, Quality, AA, Vol, PlayerRegistred, Password, Record,
        CoinSaved, CoinStringS, IsVel, AddCo1, Skin, Terrain, LifeVar, CoinVar, EnergyVar,
    };
}
