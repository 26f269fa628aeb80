using System.Numerics;
using Trilane.Game.Replay;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Level;
using Trilane.Platform;
using Xunit.Abstractions;

namespace Trilane.Tests.Replay;

/// <summary>
/// Recorded runs replay to the same score, coins and end, bit for bit, whatever the pace of their
/// frames, and nothing outside the record (another engine in the process, another thread, the
/// previous run) changes how they replay.
/// </summary>
[Collection("Scenes")]
public sealed class DeterminismTests(ITestOutputHelper output)
{
    static readonly Pace[] paces = { Pace.Steady, Pace.Jittered, Pace.Stalls };

    /// <summary>Plays, records and replays runs of seeds first to first + count - 1, each pace in turn; returns how each ended.</summary>
    static Dictionary<RunEnd, int> PlayAndReplay(int first, int count, Tuning? tuning = null, Action<string>? note = null)
    {
        var ends = new Dictionary<RunEnd, int>();
        for (int seed = first; seed < first + count; seed++)
        {
            var pace = paces[seed % paces.Length];
            var record = RestlessPlayer.Play(seed, pace, tuning);
            Assert.True(record != null, $"seed {seed} ({pace}) did not end");
            var result = Forge.CheckFile(record!);
            note?.Invoke($"seed {seed} {pace}: {record!.Outcome}; {result}");
            Assert.True(result.Verified, $"seed {seed} ({pace}): {result}");
            Assert.Equal(record.Outcome, result.Reached);
            ends[record.Outcome.End] = ends.GetValueOrDefault(record.Outcome.End) + 1;
        }
        return ends;
    }

    [Fact]
    public void ThirtySeededRunsAtThreePacesReplayToTheirOutcomes()
    {
        var ends = PlayAndReplay(1, 30, note: output.WriteLine);
        // The players are restless enough to end runs every way a run ends.
        Assert.True(ends.Keys.Intersect(new[] { RunEnd.Crashed, RunEnd.NoEnergy, RunEnd.Fell }).Count() == 3, string.Join(", ", ends));
    }

    [Fact]
    public void RunsWithTheShippedTuningReplayToTheirOutcomes() => PlayAndReplay(101, 3, Tuning.Default, output.WriteLine);

    [Fact]
    public void TheSameRecordReplaysAlikeTwiceInOneProcess()
    {
        var record = RestlessPlayer.Play(7, Pace.Stalls)!;
        var first = RunReplay.Check(record);
        var second = RunReplay.Check(record);
        Assert.True(first.Verified, first.ToString());
        Assert.Equal(first, second);
    }

    [Fact]
    public void ARunPlayedBesideAnotherEngineRecordsAndReplaysAsAlone()
    {
        // Alone: what each run is.
        var (soloRecord, soloPlayer) = RestlessPlayer.PlayTraced(3, Pace.Jittered);
        var other = RestlessPlayer.Play(4, Pace.Stalls)!;

        // Side by side in one thread: a live run, and a watched replay of another, frame about.
        using var live = new HeadlessHost(GameScenes.Create(new GameSetup { Tuning = RestlessPlayer.QuickTuning }), RestlessPlayer.Store(3), seed: 3).Load(LevelScene.Name);
        using var watch = new HeadlessHost(GameScenes.Create(), new MemoryPreferences());
        RunWatch.StartNow(watch.Engine, other, LevelWiring.MenuScene);
        var keeper = live.Get<RunRecorder>();
        var player = new RestlessPlayer(3, Pace.Jittered);
        var watched = new List<string>();
        player.Drive(live, () => keeper.Record != null, 60 * 60 * 4, afterFrame: () =>
        {
            if (watch.Engine.Playback == null) return;
            watch.Step();
            watched.Add(RestlessPlayer.Snapshot(watch));
        });

        Assert.Equal(soloRecord!.Outcome, keeper.Record!.Outcome);
        Assert.Equal(soloRecord.FrameLog.ToArray(), keeper.Record.FrameLog.ToArray());
        Assert.Equal(soloPlayer.Trace, player.Trace);
        Assert.True(RunReplay.Check(keeper.Record).Verified);
        var (_, otherPlayer) = RestlessPlayer.PlayTraced(4, Pace.Stalls);
        Assert.Equal(otherPlayer.Trace.Take(watched.Count), watched);
    }

    [Fact]
    public void ReplaysOnManyThreadsAtOnceReachWhatTheyDoAlone()
    {
        var records = Enumerable.Range(20, 6).Select(s => RestlessPlayer.Play(s, paces[s % 3])!).ToArray();
        var alone = records.Select(r => RunReplay.Check(r)).ToArray();
        var together = new ReplayResult[records.Length];
        Parallel.For(0, records.Length, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i => together[i] = RunReplay.Check(records[i]));
        Assert.Equal(alone, together);
        Assert.All(together, r => Assert.True(r.Verified, r.ToString()));
    }

    /// <summary>
    /// What decides a contact is computed without rotations: every body and volume of the run,
    /// and the points things are placed from, stand unrotated, so their positions are sums and
    /// products that every processor rounds alike, and no sine or cosine (which differ by
    /// platform) reaches them. A rotation added to any of them fails here.
    /// </summary>
    [Fact]
    public void NothingThatDecidesAContactIsRotated()
    {
        using var host = new HeadlessHost(GameScenes.Create(new GameSetup { Tuning = RestlessPlayer.QuickTuning }), RestlessPlayer.Store(5), seed: 5).Load(LevelScene.Name);
        var player = new RestlessPlayer(5, Pace.Jittered);
        int checkedFrames = 0;
        player.Drive(host, () => host.Get<Game.Run.MovePlayer>().IsDead, 60 * 60 * 2, afterFrame: () =>
        {
            foreach (var go in host.Engine.Objects)
            {
                if (go.IsDestroyed || (go.GetComponent<Collider>() == null && !go.name.StartsWith("SpawnPoint", StringComparison.Ordinal))) continue;
                for (var t = go.transform; t != null; t = t.parent)
                    Assert.True(t.localRotation == Quaternion.Identity, $"\"{t.gameObject.name}\" (above \"{go.name}\") is rotated at frame {checkedFrames + 1}");
            }
            checkedFrames++;
        });
        Assert.True(checkedFrames > 200);
    }
}
