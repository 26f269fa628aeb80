using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Menu;

namespace Trilane.Tests.Shop;

/// <summary>
/// Every price of the shop, written here: each row shows its price, a wallet of exactly the
/// price buys nothing, one coin more buys it and leaves that coin.
/// </summary>
[Collection("Scenes")]
public sealed class ShopPriceTests
{
    public static TheoryData<string, string, int> Looks => new()
    {
        { "Bt_TabSkin", "Skin1", 150 }, { "Bt_TabSkin", "Skin2", 250 }, { "Bt_TabSkin", "Skin3", 400 }, { "Bt_TabSkin", "Skin4", 600 },
        { "Bt_TabSkin", "Skin5", 850 }, { "Bt_TabSkin", "Skin6", 1200 }, { "Bt_TabSkin", "Skin7", 2000 },
        { "Bt_TabTerrain", "Terrain1", 100 }, { "Bt_TabTerrain", "Terrain2", 200 }, { "Bt_TabTerrain", "Terrain3", 300 },
        { "Bt_TabTerrain", "Terrain4", 450 }, { "Bt_TabTerrain", "Terrain5", 600 }, { "Bt_TabTerrain", "Terrain6", 800 },
        { "Bt_TabTerrain", "Terrain7", 1000 }, { "Bt_TabTerrain", "Terrain8", 1300 }, { "Bt_TabTerrain", "Terrain9", 1600 },
        { "Bt_TabTerrain", "Terrain10", 2000 },
        { "Bt_TabAbilities", "Speed", 900 },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void ALookOrTheSpeedCostsItsPriceAndNeedsOneCoinMore(string tab, string row, int price)
    {
        using var m = ShopFixture.Open(price);
        m.Click(tab).Step();
        Assert.Equal(price + "$", m.Text(row + "_Price"));
        m.Tap(row + "_Bt");
        Assert.Equal(price, m.Wallet);
        Assert.Equal("Buy", m.Text(row + "_BtText"));
        Wallet.Of(m.Host.Engine).Add(1);
        m.Tap(row + "_Bt");
        Assert.Equal(1, m.Wallet);
        Assert.Equal(row == "Speed" ? "Switch off" : "Selected", m.Text(row + "_BtText"));
        // Owned, it shows no price, and its button stands out while it is the one chosen (or on).
        Assert.False(m.Shown(row + "_Price"));
        Assert.True(m.Host.Get<Button>(row + "_Bt").selected);
        // Choosing the first look of the series (or switching the speed off) takes that away.
        m.Tap(row == "Speed" ? "Speed_Bt" : tab == "Bt_TabSkin" ? "Skin0_Bt" : "Terrain0_Bt");
        Assert.False(m.Host.Get<Button>(row + "_Bt").selected);
        Assert.Equal(1, m.Wallet);
    }

    [Theory]
    [InlineData("UpLife", "LifeLevel", PrefKeys.LifeVar, new[] { 150, 300, 500, 800, 1200 })]
    [InlineData("UpCoin", "CoinLevel", PrefKeys.CoinVar, new[] { 200, 400, 700, 1000, 1500 })]
    [InlineData("UpEnergy", "EnergyLevel", PrefKeys.EnergyVar, new[] { 600 })]
    public void AnUpgradeIsBoughtLevelByLevelAtEachLevelsPriceUpToItsTop(string row, string levelKey, string runKey, int[] prices)
    {
        using var m = ShopFixture.Open(prices.Sum() + 1);
        for (int level = 0; level < prices.Length; level++)
        {
            Assert.Equal($"Lv {level + 1}", m.Text(row + "_Level"));
            Assert.Equal(prices[level] + "$", m.Text(row + "_Price"));
            Assert.Equal(level == 0 ? "Buy" : "Upgrade", m.Text(row + "_BtText"));
            int before = m.Wallet;
            m.Click(row + "_Bt");
            Assert.Equal(before - prices[level], m.Wallet);
            Assert.Equal(level + 1, m.Prefs.GetInt(levelKey));
            Assert.Equal(level + 1, m.Prefs.GetInt(runKey));
        }
        Assert.Equal(1, m.Wallet);
        Assert.Equal("max", m.Text(row + "_Level"));
        Assert.False(m.Shown(row + "_Price"));
        Assert.EndsWith("max", m.Text("DetailTitle"));
        Assert.False(m.Shown("Bt_Detail"));
    }
}
