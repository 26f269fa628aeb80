using System.Globalization;
using Trilane.Platform;

namespace Trilane.Game.State;

/// <summary>
/// The coin wallet: "CoinSaved" holds the balance and "CoinStringS" the same balance in
/// decimal digits. Every change writes both in the same step.
/// </summary>
public static class CoinWallet
{
    public static int Balance(IPreferences prefs) => prefs.GetInt(PrefKeys.CoinSaved);

    /// <summary>The balance as shown (the stored text, "" before the first write).</summary>
    public static string BalanceText(IPreferences prefs) => prefs.GetString(PrefKeys.CoinStringS);

    /// <summary>
    /// Writes a new balance, number and text together. The number goes first: it is what all
    /// arithmetic uses, so a game killed between the two writes leaves at worst a stale text.
    /// </summary>
    public static void Write(IPreferences prefs, int balance)
    {
        prefs.SetInt(PrefKeys.CoinSaved, balance);
        prefs.SetString(PrefKeys.CoinStringS, balance.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Adds to the stored balance (a negative amount spends) and returns the new balance.</summary>
    public static int Add(IPreferences prefs, int amount)
    {
        // A balance at the edge of the range stays there rather than wrapping or crashing the game.
        int next = (int)Math.Clamp((long)Balance(prefs) + amount, int.MinValue, int.MaxValue);
        Write(prefs, next);
        return next;
    }
}
