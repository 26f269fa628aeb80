using System.Diagnostics;
using Trilane.Game.Replay;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Level;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Bench;

/// <summary>
/// Records runs of the shipped run scene (the autopilot steering for a set time, then the runner
/// stepping off the edge with an empty wallet, so the run ends), then checks each record as a
/// board would (<see cref="RunReplay.Check(RunRecord, ReplayOptions?)"/>: a new engine, the
/// scene built, every frame replayed, the outcome compared) and reports:
/// - replay speed: seconds of play replayed per second of processor time (goal ≥ 200, so a
///   three-minute run is checked in under a second on one core), beside the baseline of the
///   same frames played live (the autopilot, the recording, the engine);
/// - record size: bytes of record file per minute of play at a window's pace (frame times in the
///   window's 15 µs steps, jittering by a few tenths of a millisecond) and at a fixed 1/60 s,
///   beside a plain log of a four-byte frame time and a one-byte event count per frame;
/// - what refusing a record that claims ten hours of play costs;
/// - the same on the leaderboard service (<see cref="ReplayServiceBench"/>): replay speed there,
///   and its reads while sixteen replays run.
/// Options: [seconds of play per run, default 180] [runs, default 5] [seconds of reads, default 6].
/// </summary>
public static class ReplayBench
{
    public static int Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 180;
        int runs = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        double readSeconds = args.Length > 2 && double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var rs) ? rs : 6;

        // Warm up the code paths both ways, so neither side pays for compiling.
        var (warm, _) = Record(seed: 99, seconds: 20, windowPace: true);
        RunReplay.Check(warm);

        var liveRates = new List<double>();
        var replayRates = new List<double>();
        var perMinute = new List<double>();
        var checkBytes = new List<double>();
        RunRecord? window = null;
        double plainPerMinute = 0, steadyPerMinute = 0;
        bool allVerified = true;
        for (int i = 0; i < runs; i++)
        {
            var (record, liveCpu) = Record(seed: 1 + i, seconds, windowPace: true);
            window = record;
            var cpu = Cpu();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            var result = RunReplay.Check(record);
            double replayCpu = (Cpu() - cpu).TotalSeconds;
            checkBytes.Add((GC.GetAllocatedBytesForCurrentThread() - allocated) / 1048576.0);
            allVerified &= result.Verified;
            liveRates.Add(record.PlaySeconds / liveCpu);
            replayRates.Add(record.PlaySeconds / replayCpu);
            int bytes = RunRecordFile.Write(record).Length;
            perMinute.Add(bytes / (record.PlaySeconds / 60));
            plainPerMinute = record.Frames * 5 / (record.PlaySeconds / 60);
            Console.WriteLine(FormattableString.Invariant(
                $"run {i + 1}: {record.Outcome}; file {bytes} bytes; live {liveCpu:F2} s, check {replayCpu:F3} s of processor time: {result}"));
        }
        var (steady, _) = Record(seed: 50, seconds, windowPace: false);
        steadyPerMinute = RunRecordFile.Write(steady).Length / (steady.PlaySeconds / 60);

        // What an upload pays on the main loop when the archive's worker has not packed the record yet.
        RunRecordFile.Write(window!);
        var packClock = Stopwatch.StartNew();
        for (int i = 0; i < 5; i++) RunRecordFile.Write(window!);
        double packMs = packClock.Elapsed.TotalMilliseconds / 5;
        var tenHours = steady with { Frames = 2_160_000, PlaySeconds = 36_000 };
        var file = RunRecordFile.Write(tenHours);
        var refused = RunReplay.Check(file);
        // Timed once its code is compiled: the second of two.
        var clock = Stopwatch.StartNew();
        refused = RunReplay.Check(file);
        double refuseMs = clock.Elapsed.TotalMilliseconds;

        double replayRate = Median(replayRates), liveRate = Median(liveRates);
        double threeMinutes = perMinute.Average() * 3 / 1024;
        Console.WriteLine();
        Console.WriteLine(FormattableString.Invariant($"replay speed: {replayRate:F0} s of play per s of processor time (median of {runs}; goal ≥ 200): {(replayRate >= 200 ? "met" : "NOT met")}"));
        Console.WriteLine(FormattableString.Invariant($"  the same frames played live: {liveRate:F0} s per s; the check runs {replayRate / liveRate:F2}× as fast as the play"));
        Console.WriteLine(FormattableString.Invariant($"  a three-minute run is checked in {180 / replayRate * 1000:F0} ms of processor time, allocating {Median(checkBytes):F1} MiB"));
        Console.WriteLine(FormattableString.Invariant($"record size at a window's pace: {perMinute.Average() / 1024:F1} KiB per minute of play, {threeMinutes:F1} KiB for three minutes"));
        Console.WriteLine(FormattableString.Invariant($"  at a fixed 1/60 s: {steadyPerMinute / 1024:F1} KiB per minute; a plain log (frame time and event count, 5 bytes a frame): {plainPerMinute / 1024:F1} KiB per minute, {plainPerMinute / perMinute.Average():F1}× larger"));
        Console.WriteLine(FormattableString.Invariant($"  packing a three-minute record (a window's pace) into its file: {packMs:F1} ms"));
        Console.WriteLine(FormattableString.Invariant($"a record claiming ten hours of play: refused in {refuseMs:F2} ms ({refused.Refusal})"));
        Console.WriteLine($"every record replayed to its outcome: {(allVerified ? "yes" : "NO")}");

        Console.WriteLine();
        Console.WriteLine("on the leaderboard service:");
        bool service = ReplayServiceBench.Run(steady, uploads: runs, readSeconds);
        return allVerified && replayRate >= 200 && threeMinutes < 64 && service ? 0 : 1;
    }

    static TimeSpan Cpu() => Process.GetCurrentProcess().TotalProcessorTime;

    static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>A run of about <paramref name="seconds"/> of play, recorded; and the processor time its live frames took.</summary>
    static (RunRecord record, double cpuSeconds) Record(int seed, int seconds, bool windowPace)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.Control, 1);
        using var host = new HeadlessHost(GameScenes.Create(), prefs, seed: seed);
        host.Load(LevelScene.Name);
        var keeper = host.Get<RunRecorder>();
        var pilot = new Autopilot(host.Engine, Tuning.Default.LaneWidth);
        var rng = new Random(seed);
        var cpu = Cpu();
        int steered = (int)(seconds * 60f);
        for (int f = 0; keeper.Record == null && f < steered + 600; f++)
        {
            // The window's clock: a frame of 1/60 s give or take a few tenths of a millisecond, in 15 µs steps.
            host.FrameTime = windowPace ? FrameTimes.Coarse((float)(1.0 / 60 + (rng.NextDouble() - 0.5) * 0.0006)) : 1f / 60;
            // The autopilot dodges and collects the energy it needs; then the runner steps off
            // the edge, and with an empty wallet the run ends there.
            if (f < steered) pilot.BeforeFrame();
            else if (f % 20 == 0) host.PressKey("d");
            host.Step();
        }
        double used = (Cpu() - cpu).TotalSeconds;
        return (keeper.Record ?? throw new InvalidOperationException($"the run of seed {seed} did not end"), used);
    }
}
