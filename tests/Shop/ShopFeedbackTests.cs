/*
 * Opens the shop through ShopFixture with a seeded wallet, language or level, presses controls by
 * object name and reads the labels back. Seeding goes through the fixture's callback, so the
 * values are in place before the menu is built and its texts are chosen. Language 0 expects
 * English and 1 expects Italian. The wallet and stored flags are read beside the labels, so a
 * correct message cannot hide a wrong charge.
 */
using Trilane.Game.State;
using Trilane.Tests.Menu;

namespace Trilane.Tests.Shop;

/// <summary>
/// What the shop tells the player: why a press bought nothing, which item the detail panel acts
/// on after a tab change, the level an upgrade offers, and an upgrade at the top with no price.
/// </summary>
[Collection("Scenes")]
public sealed class ShopFeedbackTests
{
    /// <summary>
    /// The cases cover a wallet equal to the price, one coin short and far short, across looks, an
    /// upgrade and the ability, plus one Italian message.
    /// </summary>
    [Theory]
    // A wallet equal to the price buys nothing: the rule is said, with the two numbers.
    [InlineData(0, 100, "Bt_TabTerrain", "Terrain1_Bt", "Not enough coins: buying needs more than 100 in the wallet, and it holds 100.")]
    [InlineData(0, 60, "Bt_TabSkin", "Skin2_Bt", "Not enough coins: buying needs more than 250 in the wallet, and it holds 60.")]
    [InlineData(1, 250, "Bt_TabSkin", "Skin2_Bt", "Monete insufficienti: per comprare servono più di 250 monete, e ne hai 250.")]
    [InlineData(0, 149, "Bt_TabAbilities", "UpLife_Bt", "Not enough coins: buying needs more than 150 in the wallet, and it holds 149.")]
    [InlineData(0, 900, "Bt_TabAbilities", "Speed_Bt", "Not enough coins: buying needs more than 900 in the wallet, and it holds 900.")]
    public void APressThatBuysNothingSaysWhy(int language, int wallet, string tab, string button, string said)
    {
        using var m = ShopFixture.Open(wallet, p => p.SetInt(PrefKeys.Lang, language));
        m.Click(tab).Step().Tap(button);
        // The refusal must leave the wallet untouched, not merely show the note.
        Assert.Equal(wallet, m.Wallet);
        Assert.Equal(said, m.Text("DetailNote"));
        // The next item chosen starts with a clean panel.
        m.Click(tab == "Bt_TabAbilities" ? "UpCoin" : tab == "Bt_TabSkin" ? "Skin0" : "Terrain0");
        // The item picked here belongs to the same tab, so the note is cleared by the selection
        // itself and not by a tab change.
        Assert.Equal("", m.Text("DetailNote"));
    }

    [Fact]
    public void AnAffordablePurchaseSaysNothing()
    {
        // 101 is the smallest wallet that can buy the 100-coin terrain, and it leaves 1.
        using var m = ShopFixture.Open(101);
        m.Click("Bt_TabTerrain").Tap("Terrain1_Bt");
        Assert.Equal(1, m.Wallet);
        Assert.Equal("", m.Text("DetailNote"));
    }

    [Fact]
    public void ATabChangeTakesTheLastItemsBuyAwayFromTheDetailPanel()
    {
        using var m = ShopFixture.Open(1000);
        m.Click("Bt_TabSkin").Step().Click("Skin2");
        // Establishes that the panel really offers Skin2 first; otherwise the checks after the tab
        // change would pass on a panel that was never filled.
        Assert.True(m.Host.IsClickable("Bt_Detail"));
        Assert.Equal("Buy", m.Text("TxBt"));

        Assert.True(m.Shown("DetailPreview"));
        m.Click("Bt_TabTerrain");
        // The button must stop being clickable, because a press here would buy a skin the player
        // can no longer see in the list.
        Assert.False(m.Host.IsClickable("Bt_Detail"));
        Assert.False(m.Shown("DetailPreview"));
        Assert.False(m.Shown("DetailIcon"));
        Assert.Equal("", m.Text("TxBt"));
        Assert.Equal("Pick an item", m.Text("DetailTitle"));
        Assert.Equal("Select something on the left to see what it does and what it costs.", m.Text("DetailInfo"));
        Assert.Equal(1000, m.Wallet);
        Assert.Equal("", m.Prefs.GetString("SkinBought2"));

        // An item of the new tab is offered as usual.
        m.Click("Terrain1").Click("Bt_Detail");
        Assert.Equal(900, m.Wallet);
        Assert.Equal("true", m.Prefs.GetString("TerrainBought1"));
    }

    /// <summary>
    /// The stored level counts what is owned and the label names the next one, so a stored 3 reads
    /// Lv 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Lv 1", "Extra lives Lv 1")]
    [InlineData(0, 3, "Lv 4", "Extra lives Lv 4")]
    [InlineData(1, 1, "Liv 2", "Vite extra Liv 2")]
    public void AnUpgradeSaysWhichLevelItOffers(int language, int level, string label, string title)
    {
        using var m = ShopFixture.Open(0, p => { p.SetInt(PrefKeys.Lang, language); p.SetInt("LifeLevel", level); });
        Assert.Equal(label, m.Text("UpLife_Level"));
        m.Click("UpLife");
        Assert.Equal(title, m.Text("DetailTitle"));
    }

    /// <summary>
    /// The level is seeded at its top, so this covers a shop that opens with the upgrade already
    /// full, not one filled by a press.
    /// </summary>
    [Theory]
    [InlineData("UpLife", "LifeLevel", 5)]
    [InlineData("UpEnergy", "EnergyLevel", 1)]
    public void AFullUpgradeShowsMaxAndNoPrice(string row, string key, int top)
    {
        using var m = ShopFixture.Open(5000, p => p.SetInt(key, top));
        Assert.Equal("max", m.Text(row + "_Level"));
        Assert.False(m.Shown(row + "_Price"));
    }

    [Fact]
    public void TheLastLevelBoughtTakesThePriceAway()
    {
        // Level 4 of 5 leaves one purchase, at 1500: 5000 - 1500 = 3500. The price must vanish at
        // once, without reopening the shop.
        using var m = ShopFixture.Open(5000, p => p.SetInt("CoinLevel", 4));
        Assert.Equal("1500$", m.Text("UpCoin_Price"));
        m.Click("UpCoin_Bt");
        Assert.Equal(3500, m.Wallet);
        Assert.False(m.Shown("UpCoin_Price"));
    }
}
