/*
 * Alters copies of one genuine run and checks that each is refused, either before the replay, by
 * its length or time, or because the replay ends differently from the claim. Claims and start
 * values are changed with `with` expressions, and the frames themselves through `Forge.Rewrite`.
 * `Forge.CheckFile` then writes the record as a file and replays it. The run comes from the shared
 * `GenuineRuns` fixture, so tests work on copies and leave it as it is.
 */
using Trilane.Game.Replay;
using Trilane.Platform;

namespace Trilane.Tests.Replay;

/// <summary>An edited record does not count: it replays to something else than it claims, or is refused outright, with one reason.</summary>
[Collection("Scenes")]
public sealed class ForgeryTests(GenuineRuns runs) : IClassFixture<GenuineRuns>
{
    /// <summary>
    /// The run has to contain a bought continuation, a pause and a lane key, because `FirstFrameOf`
    /// looks up each of them.
    /// </summary>
    RunRecord Genuine => runs.Eventful!;

    [Fact]
    public void TheGenuineRunCounts()
    {
        var result = Forge.CheckFile(Genuine);
        Assert.True(result.Verified, result.ToString());
        Assert.Equal(Genuine.Outcome, result.Reached);
        Assert.Equal(Genuine.Frames, result.Frames);
    }

    [Fact]
    public void AScoreRaisedByOneIsRefused()
    {
        var claimed = Genuine.Outcome;
        var result = Forge.CheckFile(Genuine with { Outcome = claimed with { Points = claimed.Points + 1 } });
        Assert.False(result.Verified);
        // The refusal gives the claim first and the replay's result second. Only the points
        // differ, by one, so the whole text can be built from the genuine outcome.
        Assert.Equal($"it claims {claimed.Points + 1} points, {claimed.Coins} coins, {RunOutcome.Describe(claimed.End)} at frame {claimed.Frames}; "
            + $"the replay reaches {claimed.Points} points, {claimed.Coins} coins, {RunOutcome.Describe(claimed.End)} at frame {claimed.Frames}", result.Refusal);
    }

    [Fact]
    public void MoreCoinsOrAnotherEndAreRefusedToo()
    {
        var claimed = Genuine.Outcome;
        Assert.False(Forge.CheckFile(Genuine with { Outcome = claimed with { Coins = claimed.Coins + 10 } }).Verified);
        // The end is swapped for one that surely differs: a fall becomes a crash, and anything
        // else becomes a fall.
        Assert.False(Forge.CheckFile(Genuine with { Outcome = claimed with { End = claimed.End == RunEnd.Fell ? RunEnd.Crashed : RunEnd.Fell } }).Verified);
    }

    [Theory]
    [InlineData("buy", "the bought continuation left out")]
    [InlineData("pause", "the pause left out")]
    [InlineData("lane key", "the first lane key the other way")]
    public void ARecordWithOneInputChangedDoesNotReplayToItsClaim(string action, string change)
    {
        int at = runs.FirstFrameOf(action);
        var forged = Forge.Rewrite(Genuine, (frame, input) =>
        {
            if (frame != at) return;
            // The direction must be read before `DiscardQueued` empties the queue. For "buy" and
            // "pause" the frame is then left without input; for "lane key" the opposite key goes
            // down and up in that same frame.
            bool left = input.IsQueuedDown("a");
            input.DiscardQueued();
            if (action == "lane key") { input.QueueKeyDown(left ? "d" : "a"); input.QueueKeyUp(left ? "d" : "a"); }
        });
        var result = Forge.CheckFile(forged);
        Assert.False(result.Verified, $"{change} (frame {at}) still replays to {result.Reached}");
        Assert.NotEqual(Genuine.Outcome, result.Reached);
    }

    [Fact]
    public void ARecordFromAnotherSeedIsRefused()
    {
        // The recorded keys stay the same, but another seed gives them a different run to steer
        // through, so they no longer lead to the claimed outcome.
        var result = Forge.CheckFile(Genuine with { Start = Genuine.Start with { Seed = Genuine.Start.Seed + 1 } });
        Assert.False(result.Verified);
        Assert.NotEqual(Genuine.Outcome, result.Reached);
    }

    [Fact]
    public void MoreLivesOrCoinsOwnedThanThePlayerHadDoNotCount()
    {
        var owned = Genuine.Start.Owned;
        // A richer wallet changes nothing unless the run stopped for want of coins: the upgrades do.
        var result = Forge.CheckFile(Genuine with { Start = Genuine.Start with { Owned = owned with { LifeVar = owned.LifeVar + 3, CoinVar = owned.CoinVar + 2 } } });
        Assert.False(result.Verified);
    }

    [Fact]
    public void ARecordOfAnotherBuildIsRefusedBeforeAnyReplay()
    {
        var result = Forge.CheckFile(Genuine with { Start = Genuine.Start with { Build = new string('0', 32) } });
        Assert.StartsWith("it was made by another build (00000000000000000000000000000000, version", result.Refusal);
        // Zero frames shows that the build is compared before any frame is replayed.
        Assert.Equal(0, result.Frames);
    }

    [Fact]
    public void FramesPlayedOnAfterTheEndAreRefused()
    {
        // The change does nothing, so this is a plain copy whose log the writer has encoded, ready
        // to be extended.
        var longer = Forge.Rewrite(Genuine with { Frames = Genuine.Frames }, (_, _) => { });
        // Ten idle frames appended: a well-formed log that goes on past the run's end.
        var extra = new ByteSink();
        extra.Bytes(longer.FrameLog.Span);
        for (int i = 0; i < 10; i++) extra.Byte(0);
        // `Frames` grows by the same ten as the log, to keep the record well formed. `PlaySeconds`
        // is doubled so that the added frames are not refused for their time first.
        var result = Forge.CheckFile(longer with { FrameLog = extra.ToArray(), Frames = longer.Frames + 10, PlaySeconds = longer.PlaySeconds * 2 });
        Assert.Equal($"the run ends at frame {Genuine.Frames}, but the record goes on to frame {Genuine.Frames + 10}", result.Refusal);
    }

    [Fact]
    public void FramesThatLastLongerThanClaimedAreRefused()
    {
        // The frames keep their recorded lengths while the claimed time is halved, so their sum
        // passes the claim on the way.
        var result = Forge.CheckFile(Genuine with { PlaySeconds = Genuine.PlaySeconds / 2 });
        Assert.Contains("its frames last longer than the", result.Refusal);
    }
}
