/*
 * Runs CoinWallet against SQLite stores in temporary folders, where the balance is kept twice: as
 * a number under CoinSaved and as decimal text under CoinStringS. The tests add and spend, push
 * the balance to both ends of its range, let two open stores share one folder and start from keys
 * that disagree. Several open the folder again at the end, so that they read what was stored and
 * not what a session remembers.
 */
using System.Globalization;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.State;

public class CoinWalletTests
{
    /// <summary>
    /// The last row lands exactly on the top of the range: 2147483000 + 647 = 2147483647.
    /// </summary>
    [Theory]
    [InlineData(new[] { 250 }, 250)]
    [InlineData(new[] { 10, -10 }, 0)]          // spending the whole balance writes 0 and "0"
    [InlineData(new[] { 5, 1000, -3, 2 }, 1004)]
    [InlineData(new[] { 2147483000, 647 }, int.MaxValue)]
    public void TheTextIsAlwaysTheDecimalDigitsOfTheBalance(int[] changes, int expected)
    {
        using var dir = new TempFolder();
        var log = new GameLog { ToStderr = false };
        using (var store = Assert.IsType<SqlitePreferences>(SqlitePreferences.Open(dir.Path, log)))
        {
            // A wallet never written has the empty text, not "0"; only a write brings digits.
            Assert.Equal("", CoinWallet.BalanceText(store));
            foreach (var c in changes)
            {
                int now = CoinWallet.Add(store, c);
                // Both keys are compared after each change, so the third row has to pass through
                // 5, 1005, 1002 and 1004.
                Assert.Equal(now.ToString(CultureInfo.InvariantCulture), store.GetString(PrefKeys.CoinStringS));
                Assert.Equal(now, store.GetInt(PrefKeys.CoinSaved));
            }
        }
        using var again = Assert.IsType<SqlitePreferences>(SqlitePreferences.Open(dir.Path, log));
        Assert.Equal(expected, CoinWallet.Balance(again));
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), CoinWallet.BalanceText(again));
    }

    [Fact]
    public void ABalanceAtTheTopOfTheRangeStaysThere()
    {
        using var dir = new TempFolder();
        using var store = Assert.IsType<SqlitePreferences>(SqlitePreferences.Open(dir.Path, new GameLog { ToStderr = false }));
        // One more coin would wrap an int round to -2147483648; Add has to stay at the maximum
        // instead.
        CoinWallet.Write(store, int.MaxValue);
        Assert.Equal(int.MaxValue, CoinWallet.Add(store, 1));
        Assert.Equal(int.MaxValue, CoinWallet.Balance(store));
        Assert.Equal(int.MaxValue.ToString(CultureInfo.InvariantCulture), CoinWallet.BalanceText(store));
    }

    /// <summary>
    /// A test that wants to read the log lines passes its own log.
    /// </summary>
    static SqlitePreferences Open(TempFolder dir, GameLog? log = null) =>
        Assert.IsType<SqlitePreferences>(SqlitePreferences.Open(dir.Path, log ?? new GameLog { ToStderr = false }));

    [Fact]
    public void TwoWritersOnOneWalletKeepEachOthersCoins()
    {
        using var dir = new TempFolder();
        using var first = Open(dir);
        using var second = Open(dir);
        CoinWallet.Write(first, 100);
        Assert.Equal(130, CoinWallet.Add(second, 30)); // second loaded 0 at open, yet adds to the stored 100
        // The first store wrote 100 itself and must still see the other's 30: 130 + 7 = 137, where
        // its own copy would give 107.
        Assert.Equal(137, CoinWallet.Add(first, 7));
        Assert.Equal(117, CoinWallet.Add(second, -20));
        using var again = Open(dir);
        Assert.Equal(117, CoinWallet.Balance(again));
        Assert.Equal("117", CoinWallet.BalanceText(again));
    }

    [Fact]
    public void SpendingMoreThanTheBalanceStopsAtZero()
    {
        using var dir = new TempFolder();
        using var store = Open(dir);
        CoinWallet.Write(store, 50);
        // 50 - 200 is stored as 0. Add takes what is there, whereas Purchase refuses and returns
        // null.
        Assert.Equal(0, CoinWallet.Add(store, -200));
        Assert.Equal("0", CoinWallet.BalanceText(store));
    }

    // A number stored under "CoinSaved" as given (null: absent, a string: the wrong type), a text under "CoinStringS".
    [Theory]
    [InlineData(250, "250", 250, false)]   // in agreement
    [InlineData(null, null, 0, false)]      // never written
    [InlineData(250, "249", 250, true)]    // a kill between two separate writes: the number is good
    [InlineData(250, null, 250, true)]
    [InlineData(null, "1234", 1234, true)] // an older build or a hand edit: the text is good
    [InlineData("1234", "1234", 1234, true)]
    [InlineData(0, "1234", 1234, true)]
    [InlineData(-5, "40", 40, true)]
    [InlineData(-5, "-5", 0, true)]
    [InlineData(null, "12x", 0, true)]
    [InlineData(null, " 12", 0, true)]
    [InlineData(null, "99999999999", 0, true)]
    public void AtStartAWalletWhoseKeysDisagreeIsRepaired(object? number, string? text, int balance, bool repaired)
    {
        // The rows set the order of trust: a number above zero wins; otherwise the text counts if
        // it is plain digits within int range; otherwise the balance is 0. So -5 with "40" gives
        // 40, and -5 with "-5" gives 0.
        using var dir = new TempFolder();
        using (var raw = Open(dir))
        {
            // A null matches neither pattern, so the key stays absent.
            if (number is int n) raw.SetInt(PrefKeys.CoinSaved, n);
            if (number is string s) raw.SetString(PrefKeys.CoinSaved, s);
            if (text != null) raw.SetString(PrefKeys.CoinStringS, text);
        }
        var log = new GameLog { ToStderr = false };
        using (var store = Open(dir, log))
        {
            // Asked before Repair, so a reader gets the right balance even while the keys
            // disagree.
            Assert.Equal(balance, CoinWallet.Balance(store));
            // Repair reports whether it changed anything and logs one line exactly when it did.
            Assert.Equal(repaired, CoinWallet.Repair(store, log));
            Assert.Equal(repaired ? 1 : 0, log.Lines.Count(l => l.StartsWith("coin wallet repaired")));
        }
        using var again = Open(dir);
        Assert.Equal(balance, again.GetInt(PrefKeys.CoinSaved));
        // A wallet with neither key is left alone: Repair writes no "0" into it.
        Assert.Equal(number == null && text == null ? "" : balance.ToString(CultureInfo.InvariantCulture), again.GetString(PrefKeys.CoinStringS));
    }

    [Fact]
    public void CoinsAddedToAWalletKnownOnlyByItsTextAreAddedToThatText()
    {
        using var dir = new TempFolder();
        using var store = Open(dir);
        store.SetString(PrefKeys.CoinStringS, "1234");
        // No Repair runs first, so Add itself has to fall back on the text: 1234 + 37 = 1271, not
        // 37.
        Assert.Equal(1271, CoinWallet.Add(store, 37));
        Assert.Equal(1271, store.GetInt(PrefKeys.CoinSaved));
    }
}
