/*
 * Pins down when the menu's panels open and close and which input is ignored meanwhile. Each test
 * starts from the Menu helper, acts through clicks and keys, and moves the host's clock in small
 * steps to look just before and just after a transition ends. The waits are therefore part of what
 * is tested: a pair such as 0.6 s and 0.7 s brackets the moment of change, and a new animation
 * length needs new waits. Click and Key each run one more frame, which adds slightly to the sums.
 */
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Menu;

/// <summary>The menu's panels, transitions and their locks, through the player's clicks and keys.</summary>
[Collection("Scenes")]
public sealed class MenuNavigationTests
{
    /// <summary>
    /// The start panel's buttons that the exit question disables; Bt_Play is not among them and
    /// stays interactable.
    /// </summary>
    static readonly string[] Five = { "Bt_Info", "Bt_Lead", "Bt_News", "Bt_Settings", "Bt_shop" };

    /// <summary>
    /// One frame has already run when a test gets the fixture, so the menu is seen after its first
    /// update.
    /// </summary>
    static MenuFixture Menu(Action<IPreferences>? prefs = null) => new MenuFixture(prefs).Step();

    [Fact]
    public void BeforeTheFirstFrameOnlyTheStartPanelShows()
    {
        using var m = Menu();
        Assert.True(m.Shown("PanelStart"));
        foreach (var p in new[] { "PanelShop", "PanelNews", "PanelInfo", "PanelSettings", "PanelWin", "PanelExit" })
            Assert.False(m.Shown(p), p);
        Assert.Equal(60, m.Host.Engine.Time.targetFrameRate);
    }

    [Fact]
    public void BackOnTheStartPanelAsksBeforeQuittingAndTheLocksHold()
    {
        using var m = Menu();
        m.Key("escape");
        Assert.True(m.Shown("PanelExit"));
        Assert.True(m.Ui.IsExit);
        Assert.False(m.Ui.IsHome);
        foreach (var b in Five) Assert.False(m.Host.Get<Button>(b).interactable, b);
        Assert.True(m.Host.Get<Button>("Bt_Play").interactable);
        // A disabled button ignores a press where it sits (beneath the question's shade).
        m.Host.PressAt("Bt_Info");
        // A full second is longer than a panel's opening of about 0.7 s, so an opening started by
        // that press would be visible by now.
        m.Step().Seconds(1);
        Assert.False(m.Shown("PanelInfo"));

        // A second menu measures the question's own locks. Escape 0.3 s after it appears is
        // ignored; at about 0.55 s it is taken as the answer "no".
        using var n = Menu();
        n.Key("escape").Seconds(0.3f).Key("escape");
        Assert.DoesNotContain("NoExit", n.Ui.Exit!.FiredTriggers);
        n.Seconds(0.25f).Key("escape");
        Assert.Contains("NoExit", n.Ui.Exit.FiredTriggers);
        // Closing takes between 1.15 s and 1.3 s. Until it ends IsExit stays true and the five
        // buttons stay disabled, so a new panel cannot start over the closing one.
        n.Seconds(1.15f);
        Assert.True(n.Ui.IsExit);
        Assert.False(n.Host.Get<Button>("Bt_Info").interactable);
        n.Seconds(0.15f);
        Assert.False(n.Ui.IsExit);
        Assert.True(n.Ui.IsHome);
        Assert.False(n.Shown("PanelExit"));
        foreach (var b in Five) Assert.True(n.Host.Get<Button>(b).interactable, b);
    }

    [Fact]
    public void TheQuitAnswerEndsTheGame()
    {
        using var m = Menu();
        m.Key("escape").Seconds(0.5f);
        m.Click("Bt_yes");
        // Quitting is read as a request on the engine, so the test process itself goes on.
        Assert.True(m.Host.Engine.QuitRequested);
    }

    [Theory]
    [InlineData("Bt_Info", "PanelInfo")]
    [InlineData("Bt_News", "PanelNews")]
    public void APanelOpensAfterItsTransitionAndBackDuringTheOpeningDoesNothing(string button, string panel)
    {
        using var m = Menu();
        m.Click(button);
        Assert.True(m.Ui.IsAnimating);
        Assert.Contains("TouchSomething", m.Ui.anim!.FiredTriggers);
        // Escape 0.3 s into the opening must neither raise the exit question nor cancel the panel.
        // The next two waits show the panel still hidden at about 0.6 s and open at about 0.7 s.
        m.Seconds(0.3f).Key("escape");
        Assert.False(m.Shown("PanelExit"));
        m.Seconds(0.3f);
        Assert.False(m.Shown(panel));
        m.Seconds(0.1f);
        Assert.True(m.Shown(panel));
        Assert.False(m.Ui.IsAnimating);
        Assert.True(m.Shown("PanelStart"));
        // Back closes it and the start panel is the view again half a second later.
        m.Click(panel + "_Back");
        // The panel vanishes with the click, but IsHome stays false until the return animation
        // ends, between 0.45 s and 0.55 s later.
        Assert.False(m.Shown(panel));
        Assert.Contains("Back", m.Ui.TimeLine!.FiredTriggers);
        Assert.True(m.Ui.IsAnimating);
        m.Seconds(0.45f);
        Assert.False(m.Ui.IsHome);
        m.Seconds(0.1f);
        Assert.True(m.Ui.IsHome);
        Assert.False(m.Ui.IsAnimating);
    }

    [Fact]
    public void FromTheInfoPanelTheNewsButtonStillOpensTheNews()
    {
        using var m = Menu();
        m.Open("Bt_Info");
        // The start panel stays active beneath the info panel, so its news button can be pressed
        // without going back first.
        m.Open("Bt_News");
        Assert.True(m.Shown("PanelNews"));
    }

    [Fact]
    public void BackInTheShopShowsTheStartPanelAtOnceAndClosesAfterAFraction()
    {
        using var m = Menu();
        m.Open("Bt_shop");
        Assert.True(m.Ui.IsShop);
        Assert.False(m.Shown("PanelStart"));
        m.Key("escape");
        // Unlike info and news, the shop hides the start panel while open. Going back shows it
        // immediately, and the shop goes away between 0.25 s and 0.35 s later.
        Assert.True(m.Shown("PanelStart"));
        Assert.True(m.Ui.IsShop);
        m.Seconds(0.25f);
        Assert.True(m.Shown("PanelShop"));
        m.Seconds(0.1f);
        Assert.False(m.Ui.IsShop);
        Assert.False(m.Shown("PanelShop"));
        Assert.Contains("TouchBack", m.Ui.anim!.FiredTriggers);
    }

    [Fact]
    public void LeavingTheSettingsPanelReloadsTheMenu()
    {
        using var m = Menu();
        var before = m.Ui;
        m.Open("Bt_Settings");
        Assert.True(m.Ui.HasToReset);
        Assert.False(m.Shown("PanelStart"));
        m.Click("Bt_SettingsBack");
        // The scene name is "Game" before and after, so only the new Ui instance reveals the
        // reload. That instance also starts with HasToReset cleared.
        Assert.NotSame(before, m.Ui);
        Assert.Equal("Game", m.Scene);
        Assert.False(m.Ui.HasToReset);
        Assert.True(m.Ui.IsHome);
    }

    [Fact]
    public void AGiftDuringATransitionIsCreditedWithoutAPanel()
    {
        using var m = Menu(p => CoinWallet.Write(p, 10));
        // Leaves the menu in mid-transition. AddCoin does the crediting (10 + 25 = 35) and
        // WinPanel only the showing, so the refused panel costs the player nothing.
        m.Click("Bt_Info");
        m.Ui.AddCoin(25);
        m.Ui.WinPanel(25);
        m.Seconds(1.5f);
        Assert.Equal(35, m.Wallet);
        Assert.Equal("35", m.Prefs.GetString(PrefKeys.CoinStringS));
        Assert.False(m.Shown("PanelWin"));
    }

    [Fact]
    public void TheGiftPanelGreetsThePlayerWithTheAmount()
    {
        using var m = Menu();
        m.Ui.AddCoin(25);
        m.Ui.WinPanel(25);
        // The texts are filled in by the call itself, before the opening ends and the panel shows.
        Assert.Equal("25$", m.Text("Tx_Coin"));
        Assert.StartsWith("Hey Ada ", m.Text("Tx_Description"));
        Assert.EndsWith(m.Ui.Description[0], m.Text("Tx_Description"));
        m.Seconds(0.75f);
        Assert.True(m.Shown("PanelWin"));
        Assert.Equal(25, m.Wallet);
        m.Click("Bt_Get");
        Assert.False(m.Shown("PanelWin"));
    }

    [Fact]
    public void AGiftOfNothingIsStillWritten()
    {
        using var m = Menu();
        // Empty means no balance was written yet; after a gift of 0 the store must hold "0"
        // instead.
        Assert.Equal("", m.Prefs.GetString(PrefKeys.CoinStringS));
        m.Ui.AddCoin(0);
        Assert.Equal("0", m.Prefs.GetString(PrefKeys.CoinStringS));
    }
}
