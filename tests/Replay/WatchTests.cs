using Trilane.Game.Replay;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Level;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Online;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Replay;

/// <summary>A recorded run watched in the shipped run scene: the run the player saw, and nothing of the viewer's changes.</summary>
[Collection("Scenes")]
public sealed class WatchTests : IClassFixture<GenuineRuns>, IDisposable
{
    readonly GenuineRuns runs;
    const string Exit = "Demo";
    readonly TempPrefs viewer = TempPrefs.Create();
    readonly TempFolder files = new();

    public WatchTests(GenuineRuns runs)
    {
        this.runs = runs;
        viewer.SetInt(PrefKeys.Control, 1);
    }

    public void Dispose()
    {
        viewer.Dispose();
        files.Dispose();
    }

    RunRecord Genuine => runs.Eventful!;

    /// <summary>The viewer's game: their own store, a board that counts what is sent to it, and a last-run file.</summary>
    (HeadlessHost host, CountingWeb web, RunArchive archive) Viewer()
    {
        var archive = new RunArchive(files.File(RunArchive.DefaultFileName), new GameLog { ToStderr = false });
        var host = new HeadlessHost(GameScenes.Create(new GameSetup { Runs = archive }), viewer);
        var web = new CountingWeb(new OfflineWebClient());
        host.Engine.Web = web;
        return (host, web, archive);
    }

    /// <summary>Steps the watched replay to its last recorded frame, the viewer pressing keys and clicking all the while; the run after each frame.</summary>
    static List<string> Watch(HeadlessHost host)
    {
        var seen = new List<string>();
        var playback = host.Engine.Playback;
        int guard = 0;
        while (host.Engine.Playback == playback && guard++ < 100_000)
        {
            host.PressKey(guard % 2 == 0 ? "d" : "a").ClickAt(new System.Numerics.Vector2(1180, 620)).Step();
            if (host.Engine.Playback == playback) seen.Add(RestlessPlayer.Snapshot(host));
        }
        return seen;
    }

    [Fact]
    public void AWatchedRunShowsWhatThePlayerSawFrameForFrame()
    {
        var (host, _, _) = Viewer();
        using (host)
        {
            RunWatch.StartNow(host.Engine, Genuine, Exit);
            Assert.Equal("REPLAY · Esc to leave", host.Get<Label>("ReplayBadgeText").text);
            var seen = Watch(host);
            // Every recorded frame, the last playing the end; the playback lets go at the next.
            Assert.Equal(runs.Trace.Take(Genuine.Frames), seen);
            Assert.True(host.Object("PanelDead").activeInHierarchy);
            Assert.Equal(Genuine.Outcome.Points.ToString(), host.Get<Label>("ScoredText").text);
        }
    }

    [Fact]
    public void WatchingChangesNothingTheViewerKeepsAndSendsNothing()
    {
        CoinWallet.Write(viewer, 123);
        viewer.SetInt(PrefKeys.Record, 45);
        viewer.SetInt(PrefKeys.LifeVar, 2);
        viewer.SetString(PrefKeys.PlayerRegistred, "viewer");
        viewer.SetString(PrefKeys.Password, "pbkdf2-sha512$210000$c2FsdA$aGFzaA");
        var before = PrefKeys.All.ToDictionary(k => k, k => (viewer.GetInt(k), viewer.GetString(k)));
        var (host, web, archive) = Viewer();
        using (host)
        {
            // The viewer's owner of the wallet, as the menu and the shop hold it: it hears of no change.
            var wallet = Wallet.Of(host.Engine);
            int heard = 0;
            wallet.Changed += _ => heard++;
            RunWatch.StartNow(host.Engine, Genuine, Exit);
            Assert.NotSame(wallet, Wallet.Of(host.Engine));
            Watch(host);
            // The death panel shows the recorded player's wallet, never the viewer's.
            Assert.Equal(RecordedWalletAtTheEnd() + "$", host.Get<Label>("TotalCoins").text);
            host.Click("Bt_Menu").Step();
            Assert.Equal(Exit, host.Engine.SceneName);
            Assert.Same(viewer, host.Engine.Prefs);
            Assert.Same(web, host.Engine.Web);
            Assert.Equal(before, PrefKeys.All.ToDictionary(k => k, k => (viewer.GetInt(k), viewer.GetString(k))));
            Assert.Same(wallet, Wallet.Of(host.Engine));
            Assert.Equal((123, 0), (wallet.Balance, heard));
            Assert.Empty(web.Sent);
            Assert.Null(archive.Last);
            Assert.False(File.Exists(archive.LastRunFile));
        }
    }

    int RecordedWalletAtTheEnd()
    {
        // What the recorded run's own store holds at its end, as the death panel shows it.
        using var host = new HeadlessHost(GameScenes.Create(), new MemoryPreferences());
        RunWatch.StartNow(host.Engine, Genuine, Exit);
        while (host.Engine.Playback != null) host.Step();
        return CoinWallet.Balance(host.Engine.Prefs);
    }

    [Fact]
    public async Task EscapeLeavesTheReplayAndTheNextRunIsTheViewersOwn()
    {
        CoinWallet.Write(viewer, 777);
        var (host, web, archive) = Viewer();
        using (host)
        {
            RunWatch.StartNow(host.Engine, Genuine, Exit);
            host.Step(30).PressKey("escape").Step();
            Assert.Equal(Exit, host.Engine.SceneName);
            Assert.Null(host.Engine.Playback);

            host.Engine.LoadSceneNow(LevelScene.Name);
            var mp = host.Get<MovePlayer>();
            Assert.Equal(777, mp.coinTotal);
            Assert.False(host.Get<RunRecorder>().IsReplay);
            Assert.Null(host.Engine.FindObject(LevelReplayBadge.ObjectName));
            // The viewer's own run ends and is kept.
            host.PressKey("d").Step(15).PressKey("d");
            Assert.True(host.StepUntil(() => host.Get<RunRecorder>().Record != null, 600));
            Assert.Same(host.Get<RunRecorder>().Record, archive.Last);
            await archive.Written;
            Assert.True(RunRecordFile.TryLoad(archive.LastRunFile!, null, out var saved, out string why), why);
            Assert.True(RunReplay.Check(saved!).Verified);
        }
    }

    [Fact]
    public void AWatchedRecordThatStopsBeforeItsEndLeavesForTheExitScene()
    {
        var (host, _, _) = Viewer();
        using (host)
        {
            var cut = Genuine with { Frames = Genuine.Frames / 2, FrameLog = Genuine.FrameLog[..(Genuine.FrameLog.Length / 2)] };
            RunWatch.StartNow(host.Engine, cut, Exit);
            Assert.True(host.StepUntil(() => host.Engine.SceneName == Exit, Genuine.Frames));
            Assert.Contains(host.Log.Lines, l => l.StartsWith("the replay stopped before its run ended", StringComparison.Ordinal));
            Assert.Same(viewer, host.Engine.Prefs);
        }
    }

    [Fact]
    public void TheDeathPanelOfAWatchedRunWatchesAgainOrGoesBack()
    {
        viewer.SetInt(PrefKeys.Lang, 1);
        var (host, _, _) = Viewer();
        using (host)
        {
            RunWatch.StartNow(host.Engine, Genuine, Exit);
            Assert.Equal("REPLAY · Esc per uscire", host.Get<Label>("ReplayBadgeText").text);
            Watch(host);
            Assert.Equal("Rivedi", host.Get<Label>("Bt_Restart_Text").text);
            host.Click("Bt_Restart").Step();
            Assert.NotNull(host.Engine.Playback);
            var again = Watch(host);
            Assert.Equal(runs.Trace.Take(Genuine.Frames), again);
            // Played out, Escape leaves too.
            host.PressKey("escape").Step();
            Assert.Equal(Exit, host.Engine.SceneName);
        }
    }
}
