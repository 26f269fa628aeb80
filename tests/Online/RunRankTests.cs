/*
 * Plays short runs in the "Level" scene against the board that `BoardTest` supplies, and checks
 * what the run's end sends, what the entry holds afterwards and what the "LeaderBoard" label
 * shows. The device's state goes into the shared `prefs` first, then a host is made on it,
 * `EndRun` ends the run, and the host is stepped until the label starts with '#' or for a set
 * time. Tests that count or fake requests swap `host.Engine.Web` before `EndRun`, so the requests
 * of the run's end pass through the replacement.
 */
using Trilane.Game.Online;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Online;

/// <summary>The run's end on the real leaderboard service: the record upload and the rank line of the death panel.</summary>
[Collection("Scenes")]
public sealed class RunRankTests : BoardTest
{
    public RunRankTests()
    {
        prefs.SetInt(PrefKeys.Control, 1);
    }

    /// <summary>A session the board does not know: enough for a device whose run only looks its rank up.</summary>
    const string NoSession = "trl1_nnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnn";

    /// <summary>
    /// The record stored here picks the path at the run's end. With 5000 the half-second runs stay
    /// below it and only look the rank up; with 0 or 1 a two-second run beats it and uploads first.
    /// </summary>
    void Account(string name, int record, string token)
    {
        prefs.SetString(PrefKeys.PlayerRegistred, name);
        prefs.SetString(PrefKeys.Password, token);
        prefs.SetInt(PrefKeys.Record, record);
    }

    /// <summary>Plays a moment, then the energy runs out with an empty wallet: the run ends.</summary>
    static void EndRun(HeadlessHost host, float seconds = 0.5f)
    {
        host.StepSeconds(seconds);
        host.Get<MovePlayer>().Energy = 0;
        // Death follows some frames after the energy is gone, so the host is stepped until it
        // shows. A run that does not end fails here and not later as a missing rank.
        Assert.True(host.StepUntil(() => host.Get<MovePlayer>().IsDead, 10));
    }

    Label Rank(HeadlessHost host) => host.Get<Label>("LeaderBoard");

    [Fact]
    public void AnEntryAtIndexFourShowsRankFive()
    {
        // The scores are 1000, 900, 800, 700, 600 and 500, so p4 with 600 has four entries ahead:
        // index 4 counted from zero, shown as #5.
        var tokens = Enumerable.Range(0, 6).Select(i => board.Entry("p" + i, 1000 - i * 100)).ToArray();
        Account("p4", 5000, tokens[4]);
        var host = board.Host(prefs, "Level");
        EndRun(host);
        Assert.True(OnlineBoard.StepUntil(host, () => Rank(host).text.StartsWith('#')));
        Assert.Equal("#5" + Localized.Get("LeaderString")[0], Rank(host).text);
        Assert.True(host.Object("LeaderBoard").activeSelf);
    }

    [Theory]
    [InlineData("we/ird ?x=1#")]
    [InlineData("a/../delete")]
    [InlineData("%2F|no")]
    public void AHostileNameIsUploadedAndLookedUpAsItself(string name)
    {
        // The high score keeps this entry first, so the uploaded name must rank #2. It also shows
        // damage: a name such as "a/../delete" taken as a path could reach something other than
        // its own entry.
        board.Entry("bystander", 100000);
        // '|' separates the fields of an entry line, so a name holding it cannot be stored; the
        // other names only carry characters that mean something in an address.
        bool storable = !name.Contains('|');
        Account(name, 0, storable ? board.QuickAccount(name) : NoSession);
        var host = board.Host(prefs, "Level");
        EndRun(host, 2);
        if (storable)
        {
            Assert.True(OnlineBoard.StepUntil(host, () => Rank(host).text.StartsWith('#')));
            Assert.StartsWith("#2", Rank(host).text);
            Assert.Equal(host.Get<MovePlayer>().Points, board.Entry(name)!.Value.Score);
        }
        else
        {
            // The service refuses the name; the upload keeps trying at its pace and nothing else changes.
            OnlineBoard.StepFor(host, 1.5);
            // The bystander's is the one line left, so the refused name was not stored in some
            // altered form either.
            Assert.Single(EntryLine.Lines(board.Send(OnlineRequests.Range(board.Online, 0, 10))));
        }
        Assert.Equal(100000, board.Entry("bystander")!.Value.Score);
    }

    [Fact]
    public void ANewRecordIsUploadedWithTheSessionThenRanked()
    {
        board.Entry("top", 100000);
        Account("runner", 0, board.QuickAccount("runner"));
        var host = board.Host(prefs, "Level");
        EndRun(host, 2);
        int points = host.Get<MovePlayer>().Points;
        // The stored record is 0, so a run without points would beat nothing and the upload
        // checked below would not be due.
        Assert.True(points > 0);
        Assert.True(OnlineBoard.StepUntil(host, () => Rank(host).text.StartsWith('#')));
        var entry = board.Entry("runner");
        Assert.NotNull(entry);
        Assert.Equal(points, entry.Value.Score);
        Assert.Equal(0, entry.Value.Seconds);
        Assert.Equal("", entry.Value.Text);
        Assert.StartsWith("#2", Rank(host).text);
        Assert.Contains("Upload new score", host.Log.Lines);
    }

    [Fact]
    public void AGiftWaitingInTheEntryOutlivesTheRunsRecordUpload()
    {
        // Entry and device both start at score 1, and the entry holds 25 in `Seconds`, which is
        // the waiting gift. The run must therefore score more than 1 to cause an upload.
        Account("runner", 1, board.Entry("runner", 1, 25));
        var host = board.Host(prefs, "Level");
        EndRun(host, 2);
        int points = host.Get<MovePlayer>().Points;
        Assert.True(points > 1);
        Assert.True(OnlineBoard.StepUntil(host, () => Rank(host).text.StartsWith('#')));
        var entry = board.Entry("runner")!.Value;
        Assert.Equal(points, entry.Score);
        // The upload replaces the score alone; writing the whole entry afresh would reset the 25
        // to 0.
        Assert.Equal(25, entry.Seconds);
    }

    [Fact]
    public void APlayerWithoutAnEntrySeesTheNotOnBoardTextWhileTheLookupRetriesAtAGrowingPause()
    {
        Account("ghost", 5000, NoSession);
        var host = board.Host(prefs, "Level");
        var web = new CountingWeb(host.Engine.Web, host.Engine.Time.Clock);
        host.Engine.Web = web;
        EndRun(host);
        OnlineBoard.StepFor(host, 4.5);
        Assert.Equal(Localized.Get("NotLeaderString")[0], Rank(host).text);
        Assert.True(host.Object("LeaderBoard").activeSelf);
        // Pauses of 1 s, then 2 s: three lookups in 4.5 s, not one per frame.
        int lookups = web.Count("/pipe-get/ghost");
        // Lookups fall near 0 s, 1 s and 3 s after the end. The range allows one more or fewer, as
        // the exact frame of each is not fixed.
        Assert.InRange(lookups, 2, 4);

        // The entry appears: the next lookup finds it.
        board.Entry("ghost", 10);
        // The pause has grown by now, so the limit is wide enough for the current one to run out
        // before the next lookup.
        Assert.True(OnlineBoard.StepUntil(host, () => Rank(host).text.StartsWith('#'), 15));
        Assert.StartsWith("#1", Rank(host).text);
    }

    [Fact]
    public void WithTheServiceStoppedTheGamePlaysOnRetriesAtABoundedRateAndUploadsWhenItReturns()
    {
        // The account is made while the service still runs, so the session is already valid when
        // the delayed upload gets through.
        Account("offline", 0, board.QuickAccount("offline"));
        board.Stop();
        var host = board.Host(prefs, "Level");
        var web = new CountingWeb(host.Engine.Web, host.Engine.Time.Clock);
        host.Engine.Web = web;
        EndRun(host, 2);
        int points = host.Get<MovePlayer>().Points;
        // The record is kept on the device even though the upload fails.
        Assert.Equal(points, prefs.GetInt(PrefKeys.Record));

        // Four seconds of the engine's clock, each frame after the refusals it waits for have come.
        double slowest = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            // Waiting happens before the stopwatch starts, so `slowest` measures the game's own
            // tick and not the time the refusals take to arrive.
            host.WaitForAnswers();
            var step = System.Diagnostics.Stopwatch.StartNew();
            host.Loop.Tick(host.FrameTime);
            slowest = Math.Max(slowest, step.Elapsed.TotalSeconds);
        }
        // No frame waits for the network; the upload goes out at 1 s, 2 s, 4 s pauses.
        Assert.True(slowest < 0.25, $"a frame took {slowest:0.000} s");
        // Attempts near 0 s, 1 s and 3 s fit into the 240 frames; the next would come about 4 s
        // after the third. One request per frame would give hundreds.
        Assert.InRange(web.Count("/add/offline/"), 1, 4);
        Assert.True(host.Object("PanelDead").activeSelf);

        board.Start();
        Assert.True(OnlineBoard.StepUntil(host, () => Rank(host).text.StartsWith('#'), 45));
        Assert.Equal(points, board.Entry("offline")!.Value.Score);
    }

    [Fact]
    public void WithoutAnAccountNothingIsSentAndThePanelSaysNotOnTheBoard()
    {
        // `Account` is not called, so the prefs hold no registered name and the run's end has
        // nobody to upload or look up.
        var host = board.Host(prefs, "Level");
        var web = new CountingWeb(host.Engine.Web, host.Engine.Time.Clock);
        host.Engine.Web = web;
        EndRun(host);
        host.Step(5);
        Assert.Empty(web.Sent);
        Assert.Equal(Localized.Get("NotLeaderString")[0], Rank(host).text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("p4|1000")]
    [InlineData("p4|x|0|t|date|4")]
    [InlineData("p4|1000|0|t|date|four")]
    [InlineData("<html>not an entry</html>")]
    public void ABrokenRankAnswerEndsTheLookupAndLeavesTheLabel(string answer)
    {
        Account("p4", 5000, NoSession);
        var host = board.Host(prefs, "Level");
        var web = new FixedAnswerWeb(answer);
        host.Engine.Web = web;
        EndRun(host);
        host.Step(10);
        var label = Rank(host);
        // An empty answer means the name has no entry, which has its own text. The other answers
        // are malformed: too few fields, a score or an index that is no number, or no entry line
        // at all. They leave the label empty and hidden.
        if (answer.Length == 0) Assert.Equal(Localized.Get("NotLeaderString")[0], label.text);
        else
        {
            Assert.Equal("", label.text);
            Assert.False(label.gameObject.activeSelf);
            // 120 frames are about two seconds, longer than the first retry pause of 1 s, so a
            // lookup that had not ended would have sent a second request.
            host.Step(120);
            Assert.Equal(1, web.Requests);
        }
    }
}
