/*
 * Checks on SQLite files that CoinWallet.Purchase both takes the price and runs the grant, or does
 * neither. It returns the coins left, or null for a refusal, so each test looks at the balance and
 * at the item's key together.
 */
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.State;

/// <summary>A purchase: the stored balance checked, the charge and the item kept in one commit.</summary>
public class PurchaseTests
{
    static SqlitePreferences Open(TempFolder dir) =>
        Assert.IsType<SqlitePreferences>(SqlitePreferences.Open(dir.Path, new GameLog { ToStderr = false }));

    /// <summary>
    /// A null in the last column means refused. 100 - 99 leaves 1, and a price of 0 is allowed: it
    /// grants the item and leaves 100.
    /// </summary>
    [Theory]
    [InlineData(100, 99, 1)]
    [InlineData(100, 100, null)] // a price equal to the wallet buys nothing
    [InlineData(100, 101, null)]
    [InlineData(100, -5, null)]  // a purchase never credits
    [InlineData(100, 0, 100)]
    public void OnlyAWalletHoldingMoreThanThePriceBuys(int wallet, int price, int? left)
    {
        using var dir = new TempFolder();
        using var store = Open(dir);
        CoinWallet.Write(store, wallet);
        Assert.Equal(left, CoinWallet.Purchase(store, price, p => p.SetString("item", "true")));
        Assert.Equal(left ?? wallet, CoinWallet.Balance(store));
        Assert.Equal(left != null ? "true" : "", store.GetString("item"));
    }

    [Fact]
    public void ThePurchaseReadsTheStoredWalletNotTheSessionsCopy()
    {
        using var dir = new TempFolder();
        using var first = Open(dir);
        CoinWallet.Write(first, 100);
        using (var second = Open(dir)) CoinWallet.Add(second, -60); // another copy of the game spent some
        // The file holds 100 - 60 = 40, too little for 50. Judged by the 100 this store wrote
        // itself, the purchase would have gone through.
        Assert.Null(CoinWallet.Purchase(first, 50, p => p.SetString("item", "true")));
        Assert.Equal(40, CoinWallet.Balance(first));
        Assert.Equal("", first.GetString("item"));
    }

    [Fact]
    public void AGrantThatFailsChargesNothing()
    {
        using var dir = new TempFolder();
        using (var store = Open(dir))
        {
            CoinWallet.Write(store, 100);
            // The grant writes the item before it throws, so a write already made has to be taken
            // back, and the exception still reaches the caller.
            Assert.Throws<InvalidOperationException>(() =>
                CoinWallet.Purchase(store, 30, p => { p.SetString("item", "true"); throw new InvalidOperationException("no such item"); }));
            Assert.Equal(100, CoinWallet.Balance(store));
        }
        using var again = Open(dir);
        Assert.Equal(100, CoinWallet.Balance(again));
        Assert.Equal("", again.GetString("item"));
    }
}
