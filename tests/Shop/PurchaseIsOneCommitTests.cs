using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Menu;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Shop;

/// <summary>
/// A purchase and the coin adder's gift are one commit: when the disk refuses any of their
/// writes, the file keeps neither the charge nor the item (nor the gift without its mark).
/// </summary>
[Collection("Scenes")]
public sealed class PurchaseIsOneCommitTests
{
    /// <summary>The values in the file, read by a second connection as the next start would.</summary>
    static (int wallet, string coinText, Func<string, string> text, Func<string, int> number) OnDisk(TempPrefs prefs)
    {
        Assert.True(prefs.Flush(), "the writer did not answer");
        var disk = Assert.IsType<SqlitePreferences>(SqlitePreferences.Open(prefs.Folder, new GameLog { ToStderr = false }));
        var texts = new Dictionary<string, string>();
        var numbers = new Dictionary<string, int>();
        foreach (var k in PrefKeys.All.Concat(["SkinBought2", "TerrainBought1", "SpeedBought", "LifeLevel"]))
        {
            texts[k] = disk.GetString(k);
            numbers[k] = disk.GetInt(k);
        }
        int wallet = CoinWallet.Balance(disk);
        disk.Dispose();
        return (wallet, texts[PrefKeys.CoinStringS], k => texts[k], k => numbers[k]);
    }

    [Theory]
    // The look's flag, then its selection; the level, then the key the run reads; the ability's flag.
    [InlineData("Bt_TabSkin", "Skin2_Bt", "SkinBought2")]
    [InlineData("Bt_TabTerrain", "Terrain1_Bt", "Terrain")]
    [InlineData("Bt_TabAbilities", "UpLife_Bt", PrefKeys.LifeVar)]
    [InlineData("Bt_TabAbilities", "Speed_Bt", "SpeedBought")]
    public void APurchaseWhoseGrantTheDiskRefusesChargesNothing(string tab, string button, string refused)
    {
        using var m = ShopFixture.Open(1000);
        m.Prefs.RefuseWritesOf(refused);
        m.Click(tab).Tap(button);

        var disk = OnDisk(m.Prefs);
        Assert.Equal(1000, disk.wallet);
        Assert.Equal("1000", disk.coinText);
        Assert.Equal("", disk.text("SkinBought2"));
        Assert.Equal("", disk.text("TerrainBought1"));
        Assert.Equal(0, disk.number(PrefKeys.Terrain));
        Assert.Equal(0, disk.number(PrefKeys.LifeVar));
        Assert.Equal("", disk.text("SpeedBought"));
        Assert.Equal("", disk.text(PrefKeys.IsVel));
    }

    [Fact]
    public void APurchaseTheDiskTakesKeepsTheChargeAndTheItemTogether()
    {
        using var m = ShopFixture.Open(1000);
        m.Click("Bt_TabSkin").Tap("Skin2_Bt");
        var disk = OnDisk(m.Prefs);
        Assert.Equal(750, disk.wallet);
        Assert.Equal("true", disk.text("SkinBought2"));
        Assert.Equal(2, disk.number(PrefKeys.Skin));
    }

    [Theory]
    [InlineData(PrefKeys.AddCo1)]
    [InlineData(PrefKeys.CoinSaved)]
    public void TheCoinAdderStoresItsGiftAndItsMarkTogetherOrNeither(string refused)
    {
        using var m = ShopFixture.Open(10);
        m.Prefs.RefuseWritesOf(refused);
        m.Click("Bt_CoinAdder");
        var disk = OnDisk(m.Prefs);
        Assert.Equal(10, disk.wallet);
        Assert.Equal("", disk.text(PrefKeys.AddCo1));
    }

    [Fact]
    public void TheCoinAdderGivesNothingWhenTheStoredMarkSaysItWasUsed()
    {
        using var m = ShopFixture.Open(10);
        // Another copy of the game used the adder after this shop was made.
        using (var other = Assert.IsType<SqlitePreferences>(SqlitePreferences.Open(m.Prefs.Folder, new GameLog { ToStderr = false })))
            other.SetString(PrefKeys.AddCo1, "addco1");
        m.Click("Bt_CoinAdder");
        m.Prefs.Flush(); // the disk's answer: the stored mark differs from the one the session read
        Assert.Equal(10, m.Wallet);
        Assert.Equal(10, OnDisk(m.Prefs).wallet);
    }
}
