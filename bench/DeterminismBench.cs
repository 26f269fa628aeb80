using System.Collections.Concurrent;
using System.Diagnostics;
using Trilane.Game.Replay;
using Trilane.Tests.Replay;

namespace Trilane.Bench;

/// <summary>
/// The long determinism check: seeded runs of the shipped run scene played by the restless
/// player (the autopilot steering, pauses, lane buttons, drags, typing, continuations bought or
/// declined) at three paces in turn (a steady 1/60 s, a window's jitter, a 250 ms frame now and
/// then), each recorded, written to its file, read back and replayed as a board would, on every
/// processor at once: each must reach its score, coins, end and frame exactly, and replaying the
/// same record again must give the very same result. The default suite plays a few dozen; this
/// plays as many as asked. Options: [runs, default 1000] [first seed, default 1000].
/// </summary>
public static class DeterminismBench
{
    static readonly Pace[] paces = { Pace.Steady, Pace.Jittered, Pace.Stalls };

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1000;
        int first = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 1000;
        var failures = new ConcurrentQueue<string>();
        var ends = new ConcurrentDictionary<RunEnd, int>();
        long frames = 0;
        double seconds = 0;
        var gate = new object();
        var clock = Stopwatch.StartNew();
        int done = 0;
        Parallel.For(first, first + runs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, seed =>
        {
            var pace = paces[seed % paces.Length];
            var record = RestlessPlayer.Play(seed, pace);
            if (record == null) { failures.Enqueue($"seed {seed} ({pace}): the run did not end"); return; }
            var result = RunReplay.Check(RunRecordFile.Write(record));
            var again = RunReplay.Check(record);
            if (!result.Verified || result.Reached != record.Outcome) failures.Enqueue($"seed {seed} ({pace}): {result}");
            else if (again != result) failures.Enqueue($"seed {seed} ({pace}): replayed twice, {result} then {again}");
            ends.AddOrUpdate(record.Outcome.End, 1, (_, c) => c + 1);
            lock (gate)
            {
                frames += record.Frames;
                seconds += record.PlaySeconds;
            }
            int now = Interlocked.Increment(ref done);
            if (now % 100 == 0) Console.WriteLine(FormattableString.Invariant($"{now} of {runs} runs replayed ({clock.Elapsed.TotalSeconds:F0} s)"));
        });
        foreach (var line in failures.Take(20)) Console.WriteLine("NOT EXACT: " + line);
        Console.WriteLine();
        Console.WriteLine(FormattableString.Invariant(
            $"{runs} seeded runs from seed {first}, {frames} frames and {RunRecord.Clock(seconds)} of play, each replayed twice in {clock.Elapsed.TotalSeconds:F0} s"));
        Console.WriteLine("ends: " + string.Join(", ", ends.OrderBy(e => e.Key).Select(e => $"{RunOutcome.Describe(e.Key)} {e.Value}")));
        Console.WriteLine($"every run replayed to its score, coins, end and frame, bit for bit: {(failures.IsEmpty ? "yes" : $"NO ({failures.Count} did not)")}");
        return failures.IsEmpty ? 0 : 1;
    }
}
