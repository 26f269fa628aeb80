using Trilane.Game.Menu;
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Menu;

/// <summary>Where the start screen and the menu send a player, from a fresh store on.</summary>
[Collection("Scenes")]
public sealed class MenuRoutingTests
{
    [Fact]
    public void TheGameStartsAtTheStartScreenWhichMovesOnToTheMenu()
    {
        Assert.Equal("Start", GameScenes.First);
        using var m = new MenuFixture(scene: GameScenes.First);
        Assert.Equal(0, m.Host.Engine.SceneBuildIndex);
        m.Step();
        Assert.Equal("Game", m.Scene);
        Assert.Equal(1, m.Host.Engine.SceneBuildIndex);
    }

    [Fact]
    public void AFirstStartAsksForTheLanguageSceneAndStillRunsTheSettingsPass()
    {
        using var m = new MenuFixture(firstStart: true, scene: "Start");
        m.Step();
        Assert.Equal("Game", m.Scene);
        Assert.Equal("Cf_Language", m.Host.Engine.PendingScene);
        // The settings pass ran before the change: the platform's level is stored and shown.
        int level = m.Host.Engine.Quality.GetQualityLevel();
        Assert.Equal(level, m.Prefs.GetInt(PrefKeys.Quality));
        Assert.Equal(m.Host.Engine.Quality.names[level], m.Ui.Tx_GraphicsLevel!.text);
        Assert.Equal("0x", m.Ui.Tx_AALevel!.text);
        Assert.Equal("Shop", m.Ui.Tx_Shop!.text);
        m.Step();
        Assert.Equal("Cf_Language", m.Scene);
        Assert.Equal("Choose your language", m.Text("Tx_SelectLanguage"));
        Assert.False(m.Shown("Bt_Continue"));
    }

    [Fact]
    public void PickingItalianSwitchesTheScreenAtOnceAndContinueStoresTheFirstRunDefaults()
    {
        using var m = new MenuFixture(firstStart: true, scene: "Cf_Language");
        Assert.Equal("English", m.Text("Tx_English"));
        m.Click("Bt_Italian");
        Assert.Equal(1, m.Prefs.GetInt(PrefKeys.Lang));
        Assert.Equal("Scegli la tua lingua", m.Text("Tx_SelectLanguage"));
        Assert.Equal("Inglese", m.Text("Tx_English"));
        Assert.Equal("Italiano", m.Text("Tx_Italian"));
        Assert.Equal("Continua", m.Text("Tx_Continue"));
        Assert.True(m.Host.IsClickable("Bt_Continue"));
        m.Click("Bt_Continue");
        Assert.Equal(1, m.Prefs.GetInt(PrefKeys.Theme));
        Assert.Equal(1, m.Prefs.GetInt(PrefKeys.Control));
        Assert.Equal("true", m.Prefs.GetString(PrefKeys.HadLanguage));
        Assert.Equal("Game", m.Scene);
        Assert.Equal("Negozio", m.Ui.Tx_Shop!.text);
    }

    [Fact]
    public void WithALanguageButNoAccountTheMenuAsksForTheAccountSceneAndStaysUsable()
    {
        using var m = new MenuFixture(p => p.SetString(PrefKeys.PlayerRegistred, ""));
        m.Step();
        Assert.Equal("Game", m.Scene);
        Assert.Single(m.Host.Log.Lines, l => l.Contains("build index 3 does not exist"));
        Assert.DoesNotContain(m.Host.Log.Lines, l => l.Contains("menu sync"));
        m.Open("Bt_Info");
        Assert.True(m.Shown("PanelInfo"));
    }

    [Fact]
    public void WithAnAccountTheMenuStartsItsSyncAndKeepsTheAccount()
    {
        using var m = new MenuFixture(p => p.SetString(PrefKeys.Password, "pw"));
        Assert.Equal("Ada", m.Ui._Player);
        Assert.Equal("pw", m.Ui.passcode);
        Assert.Single(m.Host.Log.Lines, l => l.Contains("menu sync"));
        Assert.DoesNotContain(m.Host.Log.Lines, l => l.Contains("build index"));
        Assert.Null(m.Host.Engine.PendingScene);
    }

    [Fact]
    public void PlayStartsARunAndTheRunsMenuButtonComesBack()
    {
        using var m = new MenuFixture();
        m.Step();
        m.Click("Bt_Play");
        Assert.Equal("Level", m.Scene);
        m.Step(5);
        m.Click("Bt_Pause").Click("Bt_PauseMenu");
        Assert.Equal("Game", m.Scene);
    }

    [Fact]
    public void TheLeaderboardButtonLeavesTheMenuUsableWhileThatScreenIsMissing()
    {
        using var m = new MenuFixture();
        m.Step();
        m.Click("Bt_Lead");
        Assert.Equal("Away", m.Ui.anim!.CurrentState);
        m.Seconds(0.6f);
        Assert.DoesNotContain(m.Host.Log.Lines, l => l.Contains("build index 2"));
        m.Seconds(0.15f);
        Assert.Single(m.Host.Log.Lines, l => l.Contains("build index 2 does not exist"));
        Assert.Equal("Home", m.Ui.anim.CurrentState);
        Assert.False(m.Ui.IsAnimating);
        Assert.True(m.Ui.IsHome);
        m.Open("Bt_News");
        Assert.True(m.Shown("PanelNews"));
    }
}
