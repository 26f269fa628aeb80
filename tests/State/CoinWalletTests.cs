using System.Globalization;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.State;

public class CoinWalletTests
{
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
            Assert.Equal("", CoinWallet.BalanceText(store));
            foreach (var c in changes)
            {
                int now = CoinWallet.Add(store, c);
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
        CoinWallet.Write(store, int.MaxValue);
        Assert.Equal(int.MaxValue, CoinWallet.Add(store, 1));
        Assert.Equal(int.MaxValue, CoinWallet.Balance(store));
        Assert.Equal(int.MaxValue.ToString(CultureInfo.InvariantCulture), CoinWallet.BalanceText(store));
    }
}
