using System.Globalization;
using Trilane.Platform;

namespace Trilane.Game.State;

/// <summary>
/// The coin wallet: "CoinSaved" holds the balance and "CoinStringS" the same balance in
/// decimal digits. Every change writes both in one transaction against the stored values, so a
/// game killed at any moment leaves them in agreement and no writer erases another's coins.
/// </summary>
public static class CoinWallet
{
    /// <summary>
    /// The balance as stored, never negative. A number that is no good (absent or of the wrong
    /// type, so it reads 0, or negative) beside a text holding good digits counts the text:
    /// those coins are the player's.
    /// </summary>
    public static int Balance(IPreferences prefs)
    {
        int number = prefs.GetInt(PrefKeys.CoinSaved);
        if (number > 0) return number;
        if (ParseDigits(prefs.GetString(PrefKeys.CoinStringS)) is int fromText) return fromText;
        return 0;
    }

    /// <summary>The balance as shown (the stored text, "" before the first write).</summary>
    public static string BalanceText(IPreferences prefs) => prefs.GetString(PrefKeys.CoinStringS);

    /// <summary>Writes a new balance, number and text in one commit.</summary>
    public static void Write(IPreferences prefs, int balance) =>
        prefs.InTransaction(p => { Put(p, balance); return balance; });

    /// <summary>
    /// Adds to the stored balance (a negative amount spends) in one transaction that reads the
    /// stored count, and returns the new balance. It stays within 0 and int.MaxValue.
    /// </summary>
    public static int Add(IPreferences prefs, int amount) => prefs.InTransaction(p =>
    {
        int next = (int)Math.Clamp((long)Balance(p) + amount, 0, int.MaxValue);
        Put(p, next);
        return next;
    });

    /// <summary>
    /// Buys something in one transaction: when the stored balance is more than
    /// <paramref name="price"/>, it is charged and <paramref name="grant"/> writes what was bought,
    /// and both are kept together or not at all, so a game killed at any moment never has the
    /// coins spent without the item, nor the item without the coins. Returns the new balance, or
    /// null when the wallet holds too little (a price equal to the balance buys nothing).
    /// </summary>
    public static int? Purchase(IPreferences prefs, int price, Action<IPreferences> grant) => prefs.InTransaction<int?>(p =>
    {
        if (price < 0 || price >= Balance(p)) return null;
        int next = Balance(p) - price;
        Put(p, next);
        grant(p);
        return next;
    });

    /// <summary>
    /// Brings the two keys back into agreement at start (an older build, a hand edit or a kill
    /// between two separate writes can leave them apart): from the number when it is good, else
    /// from the text when it holds good digits, else 0. Logs what it changed; false when nothing was wrong.
    /// </summary>
    public static bool Repair(IPreferences prefs, GameLog log) => prefs.InTransaction(p =>
    {
        int number = p.GetInt(PrefKeys.CoinSaved);
        string text = p.GetString(PrefKeys.CoinStringS);
        if (number >= 0 && text == Digits(number)) return false;
        if (number == 0 && text == "") return false; // a wallet never written
        int balance = Balance(p);
        Put(p, balance);
        log.Write($"coin wallet repaired: number {number} and text \"{text}\" disagreed; the balance is now {balance}");
        return true;
    });

    static void Put(IPreferences p, int balance)
    {
        p.SetInt(PrefKeys.CoinSaved, balance);
        p.SetString(PrefKeys.CoinStringS, Digits(balance));
    }

    static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Plain decimal digits that fit a balance, or null.</summary>
    static int? ParseDigits(string text)
    {
        if (text.Length is 0 or > 10) return null;
        foreach (char c in text) if (c is < '0' or > '9') return null;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : null;
    }
}
