/*
 * Exercises the shop screen around its items, using simulated time to separate what changes at
 * once from what follows a delay. Opening the shop selects the abilities tab immediately and shows
 * the panel later; a charge or gift changes the wallet immediately and the label later. Tabs are
 * checked through the lists shown, the scroll content and the animation triggers, which must stay
 * in step. Most tests start from ShopFixture with the shop already open; the opening test builds
 * the menu itself to catch the moment in between.
 */
using Trilane.Game.Menu;
using Trilane.Game.Shop;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Menu;

namespace Trilane.Tests.Shop;

/// <summary>The shop screen: tabs, the wallet label, the coin adder and the detail panel.</summary>
[Collection("Scenes")]
public sealed class ShopScreenTests
{
    [Fact]
    public void TheShopOpensOnTheAbilitiesTab()
    {
        using var m = new MenuFixture(p => CoinWallet.Write(p, 640)).Step();
        m.Click("Bt_shop");
        var shop = ShopManager.singleton!;
        Assert.True(shop.IsAbilities);
        // Right after the click the tab is already chosen but the panel is still hidden; it
        // appears only as time passes.
        Assert.False(m.Shown("PanelShop"));
        m.Seconds(0.75f);
        Assert.True(m.Shown("ab"));
        Assert.False(m.Shown("Sk"));
        Assert.False(m.Shown("Terr"));
        // The scroll area must hold the visible list, or scrolling would move a hidden one.
        Assert.Same(shop.ab, shop.Scroll!.Content);
        Assert.Equal("640", m.Text("CoinText"));
        Assert.Contains("Ab", shop.anim!.FiredTriggers);
    }

    [Theory]
    [InlineData("Bt_TabSkin", "Sk", "Skin")]
    [InlineData("Bt_TabTerrain", "Terr", "Terrain")]
    [InlineData("Bt_TabAbilities", "ab", "Ab")]
    public void EachTabShowsItsListAndFiresItsTrigger(string tab, string list, string trigger)
    {
        using var m = ShopFixture.Open(0);
        m.Click(tab);
        var shop = ShopManager.singleton!;
        // Exactly one list may be visible, so the two others are checked as hidden.
        foreach (var l in new[] { "Sk", "Terr", "ab" }) Assert.Equal(l == list, m.Shown(l));
        Assert.Equal(list, shop.Scroll!.Content!.name);
        // Only the last trigger is compared, because opening the shop has already fired Ab.
        Assert.Equal(trigger, shop.anim!.FiredTriggers[^1]);
    }

    [Fact]
    public void AFreshWalletShowsZeroAndBuysNothing()
    {
        // A negative amount makes the fixture skip writing the wallet, which gives a player with
        // no stored coins at all.
        using var m = ShopFixture.Open(-1);
        Assert.Equal("0", m.Text("CoinText"));
        m.Click("Bt_TabTerrain").Tap("Terrain1_Bt");
        Assert.Equal("", m.Prefs.GetString("TerrainBought1"));
        // The refused purchase must not create a wallet entry as a side effect.
        Assert.Equal("", m.Prefs.GetString(PrefKeys.CoinStringS));
    }

    [Fact]
    public void TheWalletLabelShowsTheNewCountAFractionAfterACharge()
    {
        // 500 - 150 = 350 is stored at once. The label still shows 500 after 0.25 s and 350 after
        // a further 0.1 s, which brackets the reload delay.
        using var m = ShopFixture.Open(500);
        m.Click("Bt_TabSkin").Tap("Skin1_Bt");
        Assert.Equal(350, m.Wallet);
        Assert.Equal("500", m.Text("CoinText"));
        m.Seconds(0.25f);
        Assert.Equal("500", m.Text("CoinText"));
        m.Seconds(0.1f);
        Assert.Equal("350", m.Text("CoinText"));
    }

    [Fact]
    public void AddCoinRaisesTheWalletAndTheLabelFollows()
    {
        using var m = ShopFixture.Open(10);
        // The gift reaches the number and its text copy immediately; only the label waits for the
        // reload.
        ShopManager.singleton!.addCoin(50);
        Assert.Equal(60, m.Wallet);
        Assert.Equal("60", m.Prefs.GetString(PrefKeys.CoinStringS));
        m.Seconds(0.35f);
        Assert.Equal("60", m.Text("CoinText"));
    }

    [Fact]
    public void TheCoinAdderGivesOnceAndIsGoneForGood()
    {
        using var m = ShopFixture.Open(10);
        m.Click("Bt_CoinAdder");
        // The adder gives 250 on top of the 10.
        Assert.Equal(260, m.Wallet);
        // This stored mark is what keeps the adder away when the menu is built again.
        Assert.Equal("addco1", m.Prefs.GetString(PrefKeys.AddCo1));
        // The button's object is gone from the scene after one more step, not just hidden.
        m.Step();
        Assert.Null(m.Host.Engine.FindObject("Bt_CoinAdder"));
        // A new menu, as after a restart, has no adder either.
        m.Key("escape").Seconds(1);
        m.Ui.ButtonRestart();
        m.Step(2).Open("Bt_shop");
        // Confirms the shop really opened again, so the missing adder below is not explained by a
        // closed panel.
        Assert.True(m.Shown("PanelShop"));
        Assert.Null(m.Host.Engine.FindObject("Bt_CoinAdder"));
        Assert.Equal(260, m.Wallet);
    }

    [Fact]
    public void TheDetailPanelShowsTheSelectedItemAndHidesItsButtonAtMax()
    {
        using var m = ShopFixture.Open(0);
        Assert.False(m.Shown("Bt_Detail"));
        m.Click("UpCoin");
        Assert.Equal("Coin bonus Lv 1", m.Text("DetailTitle"));
        // Index 0 of the localized entry is the English text, matching the English title above.
        Assert.Equal(Trilane.Game.Scenes.Localized.Get("PiuCoinInfo")[0], m.Text("DetailInfo"));
        Assert.Equal("Buy", m.Text("TxBt"));
        Assert.True(m.Shown("Bt_Detail"));
        Assert.True(m.Shown("DetailIcon"));
        var info = m.Host.Get<ShopInfo>("ShopDetail");
        // Fills the panel directly with a title ending in max, which reaches the full state
        // without buying five levels.
        info.AssignInfo(m.Host.Object("UpCoin"), "Coin bonus max", "", "Upgrade");
        Assert.False(m.Shown("Bt_Detail"));
        m.Click("Bt_TabSkin").Click("Skin0");
        // The button hidden by the full upgrade must come back for the next item.
        Assert.True(m.Shown("Bt_Detail"));
        Assert.True(m.Shown("DetailPreview"));
        Assert.Equal(Trilane.Game.Scenes.Catalog.Skins[0], m.Host.Get<MaterialPreview>("DetailPreview").Material);
        Assert.Equal(PreviewKind.Runner, m.Host.Get<MaterialPreview>("DetailPreview").Kind);
    }

    /// <summary>
    /// A skin is pictured on the runner and a terrain as a flat swatch, each with the material at
    /// the same catalog index as its row.
    /// </summary>
    [Fact]
    public void EveryItemShowsAPictureOfWhatItBuys()
    {
        using var m = ShopFixture.Open(0);
        for (int i = 0; i < Trilane.Game.Scenes.Catalog.Skins.Count; i++)
        {
            var p = m.Host.Get<MaterialPreview>("Skin" + i + "_Preview");
            Assert.Equal(Trilane.Game.Scenes.Catalog.Skins[i], p.Material);
            Assert.Equal(PreviewKind.Runner, p.Kind);
        }
        for (int i = 0; i < Trilane.Game.Scenes.Catalog.Terrains.Count; i++)
        {
            var p = m.Host.Get<MaterialPreview>("Terrain" + i + "_Preview");
            Assert.Equal(Trilane.Game.Scenes.Catalog.Terrains[i], p.Material);
            Assert.Equal(PreviewKind.Swatch, p.Kind);
        }
    }
}
