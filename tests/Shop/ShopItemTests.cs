/*
 * Drives the items through their buttons and checks wallet, stored keys and button texts together
 * after each press. An item's first press charges and applies it; later presses on a look or the
 * ability only select or toggle it, while an upgrade charges for each level. Charges go through
 * ShopManager, which compares with the stored wallet, whereas the wallet label catches up a
 * fraction of a second later. Some tests call ShopManager.singleton directly; it is static state,
 * and sharing the xUnit collection "Scenes" keeps these classes from running in parallel with each
 * other.
 */
using Trilane.Game.Menu;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.MainMenu;
using Trilane.Game.Shop;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Menu;

namespace Trilane.Tests.Shop;

/// <summary>Skins, terrains, upgrades and the speed ability, bought through the shop's buttons.</summary>
[Collection("Scenes")]
public sealed class ShopItemTests
{
    /// <summary>
    /// Pins both sides of the strict comparison for a price of 100: 100 buys nothing, 101 buys and
    /// leaves 1.
    /// </summary>
    [Theory]
    [InlineData(100, false, 100)]
    [InlineData(101, true, 1)]
    public void APurchaseNeedsMoreThanThePrice(int wallet, bool bought, int left)
    {
        using var m = ShopFixture.Open(wallet);
        m.Click("Bt_TabTerrain").Tap("Terrain1_Bt");
        Assert.Equal(bought ? "true" : "", m.Prefs.GetString("TerrainBought1"));
        Assert.Equal(left, m.Wallet);
        // The wallet is also kept as text under its own key, and the two must agree whether or not
        // a charge happened.
        Assert.Equal(left.ToString(), m.Prefs.GetString(PrefKeys.CoinStringS));
        Assert.Equal(bought ? 1 : 0, m.Prefs.GetInt(PrefKeys.Terrain));
    }

    [Fact]
    public void TheFirstPressBuysAndSelectsASkinAndTheOldOneOffersItselfAgain()
    {
        // 1000 - 250 for Skin2 leaves 750, and that figure must still stand after switching back
        // to Skin0.
        using var m = ShopFixture.Open(1000);
        m.Click("Bt_TabSkin").Step();
        Assert.Equal("Selected", m.Text("Skin0_BtText"));
        Assert.Equal("Buy", m.Text("Skin2_BtText"));
        Assert.Equal("250$", m.Text("Skin2_Price"));
        m.Tap("Skin2_Bt");
        Assert.Equal(750, m.Wallet);
        Assert.Equal("true", m.Prefs.GetString("SkinBought2"));
        Assert.Equal(2, m.Prefs.GetInt(PrefKeys.Skin));
        Assert.Equal("Selected", m.Text("Skin2_BtText"));
        Assert.Equal("Select", m.Text("Skin0_BtText"));
        // Pressing a row's own button also fills the detail panel, with no separate click on the
        // row.
        Assert.Equal(m.Ui.Tx_Verde!.text, m.Text("DetailTitle"));
        // Going back to the first skin costs nothing.
        m.Tap("Skin0_Bt");
        Assert.Equal(750, m.Wallet);
        Assert.Equal(0, m.Prefs.GetInt(PrefKeys.Skin));
        Assert.Equal("Select", m.Text("Skin2_BtText"));
    }

    [Fact]
    public void AnUnaffordableItemOnlyShowsItself()
    {
        // Terrain10 costs 2000, far above 300, so the press falls back to showing the item in the
        // detail panel.
        using var m = ShopFixture.Open(300);
        m.Click("Bt_TabTerrain").Tap("Terrain10_Bt");
        Assert.Equal(300, m.Wallet);
        Assert.Equal(m.Ui.Tx_Spettro!.text, m.Text("DetailTitle"));
        Assert.Equal("Buy", m.Text("TxBt"));
    }

    [Fact]
    public void EveryItemOfEveryTabIsGivenTheShopsWalletLabel()
    {
        using var m = ShopFixture.Open(0);
        // Both other tabs are opened before the items are checked, so the label must have reached
        // the items of all three lists.
        m.Click("Bt_TabSkin").Click("Bt_TabTerrain");
        var wallet = m.Host.Get<Label>("CoinText");
        var items = m.Host.Engine.FindComponents<ShopItem>();
        // 8 skins, 11 terrains, the speed ability and 3 upgrades make 23. Adding an item to the
        // shop means changing this sum.
        Assert.Equal(8 + 11 + 1 + 3, items.Count);
        Assert.All(items, i => Assert.Same(wallet, i.coin));
    }

    [Fact]
    public void TheCatalogsLooksAreAllOnSaleWithinTheirRange()
    {
        // Prices are matched to looks by index, so each array needs exactly one entry per catalog
        // entry.
        Assert.Equal(Catalog.Skins.Count, ShopPanel.SkinPrices.Length);
        Assert.Equal(Catalog.Terrains.Count, ShopPanel.TerrainPrices.Length);
        // Index 0 is skipped because the first look of each series is owned from the start and is
        // not sold.
        foreach (var p in ShopPanel.SkinPrices.Skip(1).Concat(ShopPanel.TerrainPrices.Skip(1))) Assert.InRange(p, 100, 2000);
        using var m = ShopFixture.Open(0);
        m.Click("Bt_TabSkin").Click("Bt_TabTerrain");
        var items = m.Host.Engine.FindComponents<Buy>();
        Assert.Equal(Catalog.Skins.Count + Catalog.Terrains.Count, items.Count);
        // The terrain items must be found in catalog order, numbered from 0 without gaps or
        // repeats.
        Assert.Equal(Enumerable.Range(0, Catalog.Terrains.Count), items.Where(b => b.Series == PrefKeys.Terrain).Select(b => b.ThisNumber));
        Assert.All(items.Where(b => b.ThisNumber == 0), b => Assert.True(b.IsThisBought));
        // Each look needs its own key; with a shared one, buying one item would mark another as
        // bought.
        Assert.Equal(items.Count, items.Select(b => b.var).Distinct().Count());
    }

    /// <summary>
    /// The stored level is also the index of the next price: level 2 shows Lv 3 and costs the third
    /// price, 500.
    /// </summary>
    [Theory]
    [InlineData(0, "Lv 1", 150)]
    [InlineData(2, "Lv 3", 500)]
    [InlineData(4, "Lv 5", 1200)]
    public void AnUpgradeShowsItsNextLevelAndPrice(int level, string label, int price)
    {
        using var m = ShopFixture.Open(5000, p => p.SetInt("LifeLevel", level));
        Assert.Equal(label, m.Text("UpLife_Level"));
        Assert.Equal(price + "$", m.Text("UpLife_Price"));
        m.Click("UpLife_Bt");
        Assert.Equal(5000 - price, m.Wallet);
        Assert.Equal(level + 1, m.Prefs.GetInt("LifeLevel"));
        // LifeLevel is what the shop counts and LifeVar is what the run reads, so one purchase
        // must move both to the same value.
        Assert.Equal(level + 1, m.Prefs.GetInt(PrefKeys.LifeVar));
        Assert.Equal("Upgrade", m.Text("UpLife_BtText"));
    }

    [Fact]
    public void TheLastLevelShowsMaxDisablesTheButtonAndHidesTheDetailAction()
    {
        // One level below the top, so a single press reaches 5 and triggers the full state.
        using var m = ShopFixture.Open(5000, p => p.SetInt("CoinLevel", 4));
        m.Click("UpCoin_Bt");
        Assert.Equal(5, m.Prefs.GetInt(PrefKeys.CoinVar));
        Assert.Equal("max", m.Text("UpCoin_Level"));
        Assert.False(m.Host.Get<Button>("UpCoin_Bt").interactable);
        Assert.EndsWith("max", m.Text("DetailTitle"));
        Assert.False(m.Shown("Bt_Detail"));
        int left = m.Wallet;
        // Presses the disabled button and then selects the row again; neither may charge or push
        // the level past 5.
        m.Click("UpCoin_Bt").Click("UpCoin");
        Assert.Equal(left, m.Wallet);
        Assert.Equal(5, m.Prefs.GetInt(PrefKeys.CoinVar));
    }

    [Fact]
    public void TheEnergyUpgradeHasASingleLevel()
    {
        using var m = ShopFixture.Open(5000);
        m.Click("UpEnergy_Bt");
        Assert.Equal(1, m.Prefs.GetInt(PrefKeys.EnergyVar));
        Assert.Equal("max", m.Text("UpEnergy_Level"));
        Assert.False(m.Host.Get<Button>("UpEnergy_Bt").interactable);
        ShopManager.singleton!.GetComponent<ShopManager>();
        // Calls the purchase directly, bypassing the disabled button, to show that the item itself
        // refuses to go past its top. A second charge would leave 3800 instead of 4400.
        m.Host.Get<BuyLife>("UpEnergy").pressBuy();
        Assert.Equal(1, m.Prefs.GetInt(PrefKeys.EnergyVar));
        Assert.Equal(5000 - 600, m.Wallet);
    }

    [Fact]
    public void TheSpeedAbilityIsBoughtOnceThenSwitchesOnAndOff()
    {
        using var m = ShopFixture.Open(1000);
        // The expected name depends on the menu's current language, so the test does not assume
        // which one a fresh start picks.
        Assert.Equal(m.Ui.Tx_Shop!.text == "Shop" ? "Quick feet" : "Passo rapido", m.Text("Speed_Name"));
        m.Click("Speed_Bt");
        Assert.Equal(100, m.Wallet);
        // Ownership and the on/off state are stored under separate keys, so switching off does not
        // lose the purchase.
        Assert.Equal("true", m.Prefs.GetString(ShopPanel.SpeedBoughtKey));
        Assert.Equal("true", m.Prefs.GetString(PrefKeys.IsVel));
        Assert.Equal("Switch off", m.Text("Speed_BtText"));
        m.Click("Speed_Bt");
        Assert.Equal("", m.Prefs.GetString(PrefKeys.IsVel));
        Assert.Equal("Switch on", m.Text("Speed_BtText"));
        m.Click("Speed_Bt");
        Assert.Equal("true", m.Prefs.GetString(PrefKeys.IsVel));
        // The wallet is still 1000 - 900 after both toggles: only the first press charges.
        Assert.Equal(100, m.Wallet);
    }

    [Fact]
    public void ItemTextsFollowTheMenusLanguage()
    {
        // The language is set before the menu is built, and texts on a tab opened later must
        // follow it too.
        using var m = ShopFixture.Open(0, p => p.SetInt(PrefKeys.Lang, 1));
        Assert.Equal("Compra", m.Text("UpLife_BtText"));
        Assert.Equal("Passo rapido", m.Text("Speed_Name"));
        m.Click("Bt_TabSkin").Step();
        Assert.Equal("Scelto", m.Text("Skin0_BtText"));
    }

    // ------------------------------------------------------------------ the mends

    [Fact]
    public void AChargeThatLeavesZeroIsStored()
    {
        using var m = ShopFixture.Open(300);
        // HaveBought accepts an amount equal to the wallet, unlike the item buttons, which need
        // one coin more. Calling it directly is how the test reaches a balance of exactly zero.
        Assert.True(ShopManager.singleton!.HaveBought(300));
        Assert.Equal(0, m.Wallet);
        Assert.Equal("0", m.Prefs.GetString(PrefKeys.CoinStringS));
        // Long enough for the delayed reload of the label to have happened.
        m.Seconds(0.35f);
        // The reload reads the stored 0, not the old 300.
        Assert.Equal("0", m.Text("CoinText"));
        Assert.Equal(0, ShopManager.singleton.Coins);
    }

    [Fact]
    public void TwoQuickPurchasesAreComparedWithTheStoredWallet()
    {
        // Skin2 takes 250 of the 300. Skin1 costs 150, which the stale label of 300 would allow
        // but the real 50 does not, so the second press tells the two sources apart.
        using var m = ShopFixture.Open(300);
        m.Click("Bt_TabSkin").Tap("Skin2_Bt");
        Assert.Equal(50, m.Wallet);
        // The label still says 300 for a fraction of a second; the wallet does not.
        Assert.Equal("300", m.Text("CoinText"));
        m.Tap("Skin1_Bt");
        Assert.Equal(50, m.Wallet);
        Assert.Equal("", m.Prefs.GetString("SkinBought1"));
        Assert.Equal(2, m.Prefs.GetInt(PrefKeys.Skin));
        Assert.Equal("Buy", m.Text("Skin1_BtText"));
    }

    [Fact]
    public void AChargeLargerThanTheWalletIsRefused()
    {
        using var m = ShopFixture.Open(40);
        // One coin over the balance must return false, leave the wallet alone and write a log
        // line.
        Assert.False(ShopManager.singleton!.HaveBought(41));
        Assert.Equal(40, m.Wallet);
        Assert.Contains(m.Host.Log.Lines, l => l.Contains("nothing was charged"));
    }

    [Fact]
    public void TheDetailButtonActsOnTheItemItShowsWhateverTabsWereOpened()
    {
        using var m = ShopFixture.Open(2000);
        m.Click("Bt_TabSkin").Click("Bt_TabAbilities");
        // The skin flag stays set after moving to another tab, so the tab flags cannot tell which
        // kind of item the detail panel holds.
        Assert.True(ShopManager.singleton!.IsSKin);
        m.Click("UpLife").Click("Bt_Detail");
        Assert.Equal(1, m.Prefs.GetInt(PrefKeys.LifeVar));
        // 2000 - 150 for the first life level; the text then turns to Upgrade because the panel
        // refreshes after its own purchase.
        Assert.Equal(1850, m.Wallet);
        Assert.Equal("Upgrade", m.Text("TxBt"));
        m.Click("Speed").Click("Bt_Detail");
        Assert.Equal("true", m.Prefs.GetString(PrefKeys.IsVel));
        Assert.Equal("Switch off", m.Text("TxBt"));
        // A terrain acts too, with only the terrain tab ever opened in a fresh shop.
        using var n = ShopFixture.Open(1000);
        n.Click("Bt_TabTerrain").Click("Terrain1").Click("Bt_Detail");
        Assert.Equal("true", n.Prefs.GetString("TerrainBought1"));
        Assert.Equal(1, n.Prefs.GetInt(PrefKeys.Terrain));
        Assert.Equal("Selected", n.Text("TxBt"));
    }

    [Fact]
    public void APriceThatIsNotAWholeNumberIsNeverAffordable()
    {
        // The menu is built without opening the shop, so the price text can be replaced before the
        // speed row starts and reads it.
        using var m = new MenuFixture(p => CoinWallet.Write(p, 99999)).Step();
        m.Host.Get<Label>("Speed_Price").text = "cheap";
        // The speed row starts with the abilities tab, when the shop is first shown.
        m.Open("Bt_shop").Click("Speed_Bt");
        // Even a wallet of 99999 buys nothing: an unreadable price must refuse the sale, not count
        // as zero.
        Assert.Equal(99999, m.Wallet);
        Assert.Contains(m.Host.Log.Lines, l => l.Contains("no whole price"));
    }
}
