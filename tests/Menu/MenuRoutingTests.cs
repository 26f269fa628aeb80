/*
 * Follows a player between scenes: start screen, language choice, account, menu, run and
 * leaderboard. The stored preferences decide the route, so each test prepares a store, loads one
 * scene and checks where the host ends up. A scene change requested while the menu loads first
 * appears as PendingScene and takes effect on the next frame, which is why some tests look at it
 * before they step. Tests that use the online board pass its setup to the fixture and wait with
 * OnlineBoard.StepUntil, since replies do not arrive at a fixed frame.
 */
using Trilane.Game.Menu;
using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Account;
using Trilane.Game.Scenes.LeaderBoard;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Online;

namespace Trilane.Tests.Menu;

/// <summary>Where the start screen and the menu send a player, from a fresh store on.</summary>
[Collection("Scenes")]
public sealed class MenuRoutingTests
{
    [Fact]
    public void TheGameStartsAtTheStartScreenWhichMovesOnToTheMenu()
    {
        Assert.Equal("Start", GameScenes.First);
        using var board = new OnlineBoard();
        using var m = new MenuFixture(scene: GameScenes.First, setup: board.Setup);
        // The start screen has build index 0 and the menu 1; code that loads by number depends on
        // this order.
        Assert.Equal(0, m.Host.Engine.SceneBuildIndex);
        // Once the board's version lists are read (or, at the latest, after 3 s).
        Assert.True(OnlineBoard.StepUntil(m.Host, () => m.Scene != "Start"));
        Assert.Equal("Game", m.Scene);
        Assert.Equal(1, m.Host.Engine.SceneBuildIndex);
    }

    [Fact]
    public void AFirstStartAsksForTheLanguageSceneAndStillRunsTheSettingsPass()
    {
        using var board = new OnlineBoard();
        using var m = new MenuFixture(firstStart: true, scene: "Start", setup: board.Setup);
        // Stops as soon as the start screen is left. The menu is then loaded but its own request
        // for the language scene has not been carried out, so both states can be checked.
        Assert.True(OnlineBoard.StepUntil(m.Host, () => m.Scene != "Start"));
        Assert.Equal("Game", m.Scene);
        Assert.Equal("Cf_Language", m.Host.Engine.PendingScene);
        // The settings pass ran before the change: the platform's level is stored and shown.
        int level = m.Host.Engine.Quality.GetQualityLevel();
        Assert.Equal(level, m.Prefs.GetInt(PrefKeys.Quality));
        Assert.Equal(m.Host.Engine.Quality.names[level], m.Ui.Tx_GraphicsLevel!.text);
        Assert.Equal("0x", m.Ui.Tx_AALevel!.text);
        Assert.Equal("Shop", m.Ui.Tx_Shop!.text);
        // One frame carries out the pending change.
        m.Step();
        Assert.Equal("Cf_Language", m.Scene);
        Assert.Equal("Choose your language", m.Text("Tx_SelectLanguage"));
        // Continue stays hidden until a language is picked, so this screen cannot be passed
        // without a choice.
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
        // The language names are translated too: "English" becomes "Inglese" after the press, with
        // no reload.
        Assert.Equal("Inglese", m.Text("Tx_English"));
        Assert.Equal("Italiano", m.Text("Tx_Italian"));
        Assert.Equal("Continua", m.Text("Tx_Continue"));
        Assert.True(m.Host.IsClickable("Bt_Continue"));
        m.Click("Bt_Continue");
        // Continue, not the language button, writes these defaults along with the mark that a
        // language was chosen.
        Assert.Equal(1, m.Prefs.GetInt(PrefKeys.Theme));
        Assert.Equal(1, m.Prefs.GetInt(PrefKeys.Control));
        Assert.Equal("true", m.Prefs.GetString(PrefKeys.HadLanguage));
        // The click has run just one frame, so the menu is still the current scene. This store has
        // no account, and a further frame would lead on to the account scene.
        Assert.Equal("Game", m.Scene);
        Assert.Equal("Negozio", m.Ui.Tx_Shop!.text);
    }

    [Fact]
    public void WithALanguageButNoAccountTheMenuSendsThePlayerToTheAccountScene()
    {
        // The callback runs after the fixture has stored its default player "Ada", so the empty
        // name overrides it while the language mark stays.
        using var m = new MenuFixture(p => p.SetString(PrefKeys.PlayerRegistred, ""));
        Assert.Equal(AccountScene.Name, m.Host.Engine.PendingScene);
        m.Step();
        Assert.Equal(AccountScene.Name, m.Scene);
        Assert.Equal(Ui.AccountIndex, m.Host.Engine.SceneBuildIndex);
        // No sync may start without an account, and the account scene's index must exist in the
        // scene list.
        Assert.DoesNotContain(m.Host.Log.Lines, l => l.Contains("IsDownloading") || l.Contains("does not exist"));
        // The account scene is ready for a new account, its name field taking the typing.
        m.Step();
        Assert.True(m.Host.Get<Register>().WantToCreate);
        Assert.True(m.Host.Get<InputField>("Username").IsFocused);
        Assert.True(m.Host.IsClickable("Bt_Go"));
    }

    [Fact]
    public void WithAnAccountTheMenuStartsItsSyncAndKeepsTheAccount()
    {
        using var board = new OnlineBoard();
        // The token comes from the board's own entry for Ada, so the stored account and the online
        // one agree.
        string token = board.Entry("Ada", 10);
        using var m = new MenuFixture(p => p.SetString(PrefKeys.Password, token), setup: board.Setup);
        Assert.Equal("Ada", m.Ui._Player);
        Assert.True(OnlineBoard.StepUntil(m.Host, () => m.Host.Log.Lines.Any(l => l.Contains("IsDownloading"))));
        // Runs on for half a second after the first log line, so that a second sync would have
        // time to appear before Single counts the lines.
        OnlineBoard.StepFor(m.Host, 0.5);
        Assert.Single(m.Host.Log.Lines, l => l.Contains("IsDownloading"));
        Assert.Equal(token, m.Ui.passcode);
        Assert.Equal(token, m.Prefs.GetString(PrefKeys.Password));
        Assert.Equal("Ada", m.Prefs.GetString(PrefKeys.PlayerRegistred));
        Assert.DoesNotContain(m.Host.Log.Lines, l => l.Contains("build index"));
        // With an account present no scene change is waiting: the player stays in the menu.
        Assert.Null(m.Host.Engine.PendingScene);
        Assert.Equal("Game", m.Scene);
    }

    [Fact]
    public void PlayStartsARunAndTheRunsMenuButtonComesBack()
    {
        using var m = new MenuFixture();
        m.Step();
        m.Click("Bt_Play");
        Assert.Equal("Level", m.Scene);
        m.Step(5);
        // The menu button sits in the pause panel, so the run has to be paused first.
        m.Click("Bt_Pause").Click("Bt_PauseMenu");
        Assert.Equal("Game", m.Scene);
    }

    [Fact]
    public void TheLeaderboardButtonReachesTheLeaderboardAndEscapeThereComesBackToAUsableMenu()
    {
        using var board = new OnlineBoard();
        using var m = new MenuFixture(setup: board.Setup);
        m.Step();
        m.Click("Bt_Lead");
        Assert.Equal("Away", m.Ui.anim!.CurrentState);
        // The leaderboard loads only when its transition ends: at about 0.6 s nothing is even
        // pending, at about 0.75 s the scene has changed.
        m.Seconds(0.6f);
        Assert.Equal("Game", m.Scene);
        Assert.Null(m.Host.Engine.PendingScene);
        m.Seconds(0.15f);
        Assert.Equal(LeaderBoardScene.Name, m.Scene);
        Assert.Equal(Ui.LeaderboardIndex, m.Host.Engine.SceneBuildIndex);
        m.Step().Key("escape");
        Assert.Equal("Game", m.Scene);
        m.Step();
        // The animator was left in "Away" on departure. The menu must come back in "Home" with no
        // transition running, and opening the news at the end proves that its buttons respond.
        Assert.Equal("Home", m.Ui.anim!.CurrentState);
        Assert.False(m.Ui.IsAnimating);
        Assert.True(m.Ui.IsHome);
        Assert.DoesNotContain(m.Host.Log.Lines, l => l.Contains("does not exist"));
        m.Open("Bt_News");
        Assert.True(m.Shown("PanelNews"));
    }
}
