/*
 * Turns recorded runs into their public form and replays that, expecting the outcome, frame count
 * and play time of the full record from a log that is no longer. One more test walks the
 * leaderboard's assembly references to see what a replay there pulls in.
 */
using System.Reflection;
using Trilane.Game.Replay;

namespace Trilane.Tests.Replay;

/// <summary>The public form of a record, which the board keeps and answers: nothing typed, no key the run does not read, the same run.</summary>
[Collection("Scenes")]
public sealed class PublicRunTests(GenuineRuns runs) : IClassFixture<GenuineRuns>
{
    /// <summary>
    /// Seed 11 only selects the fixture's eventful run; 12 and 13 are played afresh, with stalls.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void RestlessRunsReplayToTheirEndWithoutWhatWasTypedOrKeysTheRunDoesNotRead(int seed)
    {
        // These players type and press Tab now and then, and the eventful one buys a continuation.
        var record = seed == 11 ? runs.Eventful! : RestlessPlayer.Play(seed, Pace.Stalls)!;
        var shown = PublicRun.Of(record, out string? problem);
        Assert.True(shown != null, problem);
        var result = RunReplay.Check(RunRecordFile.Write(shown!));
        Assert.True(result.Verified, result.ToString());
        Assert.Equal(record.Outcome, result.Reached);
        Assert.Equal((record.Frames, record.PlaySeconds), (shown!.Frames, shown.PlaySeconds));
        Assert.True(shown.FrameLog.Length <= record.FrameLog.Length);
    }

    [Fact]
    public void ARecordWhoseFramesCannotBeReadHasNoPublicForm()
    {
        // Only the log is halved: `Frames` still claims the full count, so the reader runs out of
        // bytes before it is reached.
        var cut = runs.Eventful! with { FrameLog = runs.Eventful.FrameLog[..(runs.Eventful.FrameLog.Length / 2)] };
        Assert.Null(PublicRun.Of(cut, out string? problem));
        Assert.NotNull(problem);
    }

    [Fact]
    public void TheBoardReplaysWithTheGameAndTheEngineLayerAndNoWindowLibrary()
    {
        var seen = new HashSet<string>();
        var todo = new Stack<AssemblyName>(new[] { typeof(Trilane.Leaderboard.LeaderboardServer).Assembly.GetName() });
        while (todo.Count > 0)
        {
            var name = todo.Pop();
            // The name is added before the prefix is tested, so a library such as Raylib-cs is
            // noted in `seen` though its own references are not followed. A name met twice is
            // skipped, which also ends any cycle.
            if (!seen.Add(name.Name!) || !name.Name!.StartsWith("Trilane", StringComparison.Ordinal)) continue;
            foreach (var r in Assembly.Load(name).GetReferencedAssemblies()) todo.Push(r);
        }
        Assert.Contains("Trilane.Game", seen);
        Assert.Contains("Trilane.Platform", seen);
        Assert.DoesNotContain("Raylib-cs", seen);
        Assert.DoesNotContain("Trilane.Desktop", seen);
    }
}
