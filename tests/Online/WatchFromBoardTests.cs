using Trilane.Desktop;
using Trilane.Game.Online;
using Trilane.Game.Replay;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.LeaderBoard;
using Trilane.Game.Scenes.Level;
using Trilane.Game.State;
using Trilane.Leaderboard;
using Trilane.Platform;
using Trilane.Tests.Replay;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Online;

/// <summary>
/// The whole way of a run through the shipped screens on the game's own board: played in the
/// run scene, uploaded with its record, replayed and counted by the real embedded service,
/// shown on the leaderboard with its watch control, and watched from there (by a click and
/// from the keyboard) frame for frame as it was played, Escape leading back to the board.
/// </summary>
[Collection("Scenes")]
public sealed class WatchFromBoardTests : IDisposable
{
    readonly TempFolder data = new();
    readonly GameLog log = new() { ToStderr = false };
    readonly List<IDisposable> open = new();

    public void Dispose()
    {
        foreach (var d in Enumerable.Reverse(open)) d.Dispose();
        log.Dispose();
        data.Dispose();
    }

    T Keep<T>(T d) where T : IDisposable { open.Add(d); return d; }

    /// <summary>An entry the board took before it checked runs: a score no run proves.</summary>
    async Task EarlierEntry(string name, int score)
    {
        var settings = LeaderboardSettings.ForGame(data.Path);
        settings.VerifyRuns = false;
        await using var earlier = await LeaderboardServer.StartAsync(settings);
        string token = await Leaderboard.TestBoard.QuickAccountIn(earlier.Store, name);
        using var http = new HttpClient();
        var (status, _) = await Leaderboard.TestBoard.PostTo(http, $"{earlier.BoardUrl}{OnlineSettings.Default.PrivateCode}/add/{name}/{score}", token);
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
    }

    [Fact]
    public async Task ARunIsPlayedUploadedVerifiedShownOnTheBoardAndWatchedFromIt()
    {
        await EarlierEntry("old", 999_999);
        var board = Keep(EmbeddedLeaderboard.Start(null, data.Path, log));
        Assert.True(board.WaitReady(TimeSpan.FromSeconds(30)));
        var prefs = Keep(TempPrefs.Create());
        prefs.SetString(PrefKeys.HadLanguage, "true");
        prefs.SetInt(PrefKeys.Control, 1);
        // The player's account, made as the account screen makes it; the device keeps its session.
        using (var http = new HttpClient())
        {
            var s = board.Setup.Online;
            var (status, text) = await Leaderboard.TestBoard.PostTo(http, s.WebUrl + s.PrivateCode + "/account/create", null, Leaderboard.TestBoard.Form(("name", "ann"), ("password", "letters")));
            Assert.Equal(System.Net.HttpStatusCode.OK, status);
            prefs.SetString(PrefKeys.PlayerRegistred, "ann");
            prefs.SetString(PrefKeys.Password, text.Split('\n')[0]);
        }
        var archive = new RunArchive(data.File(RunArchive.DefaultFileName), log, data.File(RunArchive.BestFileName));
        var host = Keep(new HeadlessHost(GameScenes.Create(board.Setup with { Runs = archive }), prefs, seed: 5, log: log));
        host.Engine.Web = Keep(new HttpWebClient { SendAfter = board.Started });
        host.AwaitAnswers = true;

        // The player's run: steered for twenty-five seconds through what comes, then off the edge.
        host.Load(LevelScene.Name);
        var keeper = host.Get<RunRecorder>();
        var pilot = new Autopilot(host.Engine, Tuning.Default.LaneWidth);
        var played = new List<string>();
        for (int frame = 0; frame < 60 * 60 && keeper.Record == null; frame++)
        {
            if (frame < 25 * 60) pilot.BeforeFrame();
            else if (frame % 20 == 0) host.PressKey("d");
            host.Step();
            played.Add(RestlessPlayer.Snapshot(host));
        }
        var run = keeper.Record!;
        Assert.NotNull(run);
        Assert.True(run.Outcome.Points > 0 && run.Outcome.Coins > 0, run.Outcome.ToString());
        // Uploaded, replayed by the board and counted: second behind the earlier entry.
        Assert.True(OnlineBoard.StepUntil(host, () => host.Get<Label>("LeaderBoard").text.StartsWith("#2", StringComparison.Ordinal), 30),
            host.Get<Label>("LeaderBoard").text + " | " + string.Join(" | ", log.Lines.TakeLast(5)));

        // From the death panel to the menu, and from the menu to the board.
        host.Click("Bt_Menu").Step();
        Assert.True(OnlineBoard.StepUntil(host, () => host.Engine.SceneName == "Game" && host.IsClickable("Bt_Lead"), 10));
        host.Click("Bt_Lead");
        Assert.True(OnlineBoard.StepUntil(host, () => host.Engine.SceneName == LeaderBoardScene.Name && host.Engine.FindObject("Bt_Watch_2") != null, 10));
        Assert.Equal(run.Outcome.Points.ToString(), Cell(host, 1, "Score"));
        // The earlier entry's score is marked, and offers nothing to watch.
        Assert.True(host.Object("NotVerified_1").activeSelf);
        Assert.Equal("not verified", host.Get<Label>("NotVerified_1").text);
        Assert.Null(host.Engine.FindObject("Bt_Watch_1"));
        Assert.Null(host.Engine.FindObject("NotVerified_2"));

        // Watched by a click on the row's control: the run the player saw, frame for frame.
        host.Click("Bt_Watch_2");
        Assert.True(OnlineBoard.StepUntil(host, () => host.Engine.SceneName == LevelScene.Name && host.Engine.Playback != null, 10));
        Assert.Equal("REPLAY · Esc to leave", host.Get<Label>("ReplayBadgeText").text);
        var watched = new List<string>();
        var playback = host.Engine.Playback;
        while (host.Engine.Playback == playback && watched.Count < played.Count + 10)
        {
            host.Step();
            if (host.Engine.Playback == playback) watched.Add(RestlessPlayer.Snapshot(host));
        }
        Assert.Equal(played.Take(run.Frames), watched);
        Assert.True(host.Object("PanelDead").activeInHierarchy);
        Assert.Equal(run.Outcome.Points.ToString(), host.Get<Label>("ScoredText").text);
        Assert.Equal("Leaderboard", host.Get<Label>("Bt_Menu_Text").text);
        // Escape leads back to the board.
        host.PressKey("escape").Step();
        Assert.True(OnlineBoard.StepUntil(host, () => host.Engine.SceneName == LeaderBoardScene.Name && host.Engine.FindObject("Bt_Watch_2") != null, 10));

        // From the keyboard: Tab walks to the row's control, Enter watches, Escape leaves part-way.
        for (int i = 0; i < 20 && host.Engine.Ui.Navigation.Focused?.gameObject.name != "Bt_Watch_2"; i++) host.PressKey("tab").Step();
        Assert.Equal("Bt_Watch_2", host.Engine.Ui.Navigation.Focused?.gameObject.name);
        host.PressKey("enter").Step();
        Assert.True(OnlineBoard.StepUntil(host, () => host.Engine.Playback != null, 10));
        host.Step(60).PressKey("escape").Step();
        Assert.True(OnlineBoard.StepUntil(host, () => host.Engine.SceneName == LeaderBoardScene.Name, 10));
        // Watching changed nothing of the viewer's: the record stays the run's.
        Assert.Equal(run.Outcome.Points, prefs.GetInt(PrefKeys.Record));
    }

    static string Cell(HeadlessHost host, int row, string child) =>
        host.Get<Game.Online.LeaderBoard>().Panel!.transform.Children.ElementAt(row).Find(child)!.gameObject.GetComponent<Label>()!.text;
}
