using Trilane.Game.Online;
using Trilane.Game.Scenes.Account;
using Trilane.Game.Scenes.LeaderBoard;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Online;

namespace Trilane.Tests.Menu;

/// <summary>A player with only a keyboard (or a gamepad, which the desktop maps to the same keys) creates an account and reaches every screen.</summary>
[Collection("Scenes")]
public sealed class KeyboardNavigationTests
{
    static string? Focused(MenuFixture m) => m.Host.Engine.Ui.Navigation.Focused?.gameObject.name;

    /// <summary>Tabs until the named control has the focus, then presses Enter.</summary>
    static MenuFixture Press(MenuFixture m, string name)
    {
        Focus(m, name);
        return m.Key("enter");
    }

    static MenuFixture Focus(MenuFixture m, string name)
    {
        var seen = new List<string?>();
        for (int i = 0; i < 80 && Focused(m) != name; i++) { m.Key("tab"); seen.Add(Focused(m)); }
        Assert.True(name == Focused(m), $"{name} never took the focus: " + string.Join(", ", seen.Take(30)));
        return m;
    }

    static IEnumerable<string> Reachable(MenuFixture m) => m.Host.Engine.Ui.Navigation.Candidates().Select(w => w.gameObject.name);

    [Fact]
    public void FromAFreshStoreTheKeyboardChoosesALanguageAndReachesEveryPanel()
    {
        using var board = new OnlineBoard();
        using var m = new MenuFixture(firstStart: true, scene: "Start", setup: board.Setup);
        Assert.True(OnlineBoard.StepUntil(m.Host, () => m.Scene == "Cf_Language"));
        Press(m, "Bt_Italian");
        Press(m, "Bt_Continue").Step();
        Assert.Equal(AccountScene.Name, m.Scene);
        Assert.Equal(1, m.Prefs.GetInt(PrefKeys.Lang));
        m.CreateAccount("tastiera", "lettere", keyboard: true);
        Assert.Equal("tastiera", m.Prefs.GetString(PrefKeys.PlayerRegistred));
        m.Step();

        // Info and news open over the start panel; the play button beneath them cannot take the focus.
        foreach (var (button, panel) in new[] { ("Bt_Info", "PanelInfo"), ("Bt_News", "PanelNews") })
        {
            Press(m, button).Seconds(0.75f);
            Assert.True(m.Shown(panel));
            Assert.DoesNotContain("Bt_Play", Reachable(m));
            Assert.Contains(panel + "_Back", Reachable(m));
            Press(m, panel + "_Back").Seconds(0.55f);
            Assert.True(m.Ui.IsHome);
        }

        // Settings: every control answers Enter.
        Press(m, "Bt_Settings").Seconds(0.75f);
        Assert.Equal(new[] { "Bt_SettingsBack", "Bt_ChangeName", "Bt_English", "Bt_Italian", "Bt_Digital", "Bt_Pen", "Bt_Tutorial",
            "SoundToggle", "Bt_GraphicsDown", "Bt_GraphicsUp", "Bt_AADown", "Bt_AAUp" }.Order(), Reachable(m).Order());
        Press(m, "Bt_AAUp");
        Assert.Equal(2, m.Prefs.GetInt(PrefKeys.AA));
        Press(m, "SoundToggle");
        Assert.Equal("true", m.Prefs.GetString(PrefKeys.Vol));
        Press(m, "Bt_English");
        Assert.Equal(0, m.Prefs.GetInt(PrefKeys.Lang));
        m.Key("escape").Step();
        Assert.True(m.Ui.IsHome);

        // The account, from the settings: the name field takes the typing, Escape comes back.
        Press(m, "Bt_Settings").Seconds(0.75f);
        Press(m, "Bt_ChangeName").Step();
        Assert.Equal(AccountScene.Name, m.Scene);
        Assert.True(m.Host.Get<Register>().WantToChange);
        Assert.Equal("Username", Focused(m));
        m.Key("escape").Step();
        Assert.Equal("Game", m.Scene);
        Assert.True(m.Ui.IsHome);

        // The leaderboard, and back.
        Press(m, "Bt_Lead").Seconds(0.75f);
        Assert.Equal(LeaderBoardScene.Name, m.Scene);
        m.Step().Key("escape").Step();
        Assert.Equal("Game", m.Scene);
        Assert.True(m.Ui.IsHome);

        // The shop: tabs, a row's own button and the detail panel's.
        m.Ui.AddCoin(1000);
        Press(m, "Bt_shop").Seconds(0.75f);
        Press(m, "Bt_CoinAdder");
        Assert.Equal(1250, m.Wallet);
        Press(m, "Bt_TabSkin");
        m.Step();
        Press(m, "Skin7_Bt");
        // 2000 is more than the wallet: the skin is only shown.
        Assert.Equal(0, m.Prefs.GetInt(PrefKeys.Skin));
        Assert.Equal(1250, m.Wallet);
        Press(m, "Skin3");
        Press(m, "Bt_Detail");
        Assert.Equal(3, m.Prefs.GetInt(PrefKeys.Skin));
        Assert.Equal(1250 - 400, m.Wallet);
        Press(m, "Bt_TabTerrain");
        m.Step();
        Press(m, "Terrain10_Bt");
        Press(m, "Bt_ShopBack").Seconds(0.9f);
        Assert.True(m.Ui.IsHome);

        // The exit question: its answers take the focus, the five disabled buttons do not.
        m.Key("escape").Seconds(0.5f);
        Assert.DoesNotContain("Bt_shop", Reachable(m));
        Assert.Contains("Bt_No", Reachable(m));
        Press(m, "Bt_No").Seconds(1.3f);
        Assert.False(m.Ui.IsExit);

        // And play.
        Press(m, "Bt_Play");
        Assert.Equal("Level", m.Scene);
    }
}
