using System.Diagnostics;
using Trilane.Desktop;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Bench;

/// <summary>
/// Plays the run scene headlessly (three minutes by default) through full cycles of the line effects (10 s slow, 10 s at one
/// effect per frame) and reports the live object count over time and the cost of a frame at the peak.
/// The runner is kept alive so the run never stops for a continue offer.
/// </summary>
public static class RunSceneBench
{
    const float FrameTime = 1f / 60f;
    const double BudgetMs = 1000.0 / 60.0;

    public static int Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 180;
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.Control, 1);
        using var host = new HeadlessHost(GameScenes.Create(), prefs, seed: 1, frameTime: FrameTime);
        host.Load("Level");
        host.Step(2);
        var mp = host.Get<MovePlayer>();

        int frames = (int)(seconds / FrameTime);
        int peak = 0, peakFrame = 0;
        var perSecondMax = new List<int>();
        var frameMs = new double[frames];
        var frameBytes = new long[frames];
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        var sw = new Stopwatch();
        int secondMax = 0;
        for (int f = 0; f < frames; f++)
        {
            // Immortal runner: the bench measures the scene, not the player's skill.
            mp.life = 99;
            mp.Energy = 1;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            sw.Stop();
            frameBytes[f] = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            frameMs[f] = sw.Elapsed.TotalMilliseconds;
            // Removed objects may linger in the list until it is closed up; they are not live.
            int live = 0;
            var objects = host.Engine.Objects;
            for (int k = 0; k < objects.Count; k++) if (!objects[k].IsDestroyed) live++;
            if (live > peak) { peak = live; peakFrame = f; }
            secondMax = Math.Max(secondMax, live);
            if ((f + 1) % 60 == 0) { perSecondMax.Add(secondMax); secondMax = 0; }
        }

        // Frame cost around the peak: the median of the frames within half a second of it, after warm-up.
        var window = frameMs.Skip(Math.Max(120, peakFrame - 30)).Take(60).OrderBy(x => x).ToArray();
        double peakCost = window.Length > 0 ? window[window.Length / 2] : double.NaN;
        var steady = frameMs.Skip(120).OrderBy(x => x).ToArray();
        double median = steady[steady.Length / 2];
        double p99 = FrameStats.Percentile(steady, 0.99), max = steady[^1];
        var bytes = frameBytes.Skip(120).Select(b => (double)b).OrderBy(x => x).ToArray();

        Console.WriteLine($"run scene, {seconds} s of play at 60 fps ({frames} frames)");
        Console.WriteLine("live objects, max per 10 s: " + string.Join(" ", perSecondMax.Chunk(10).Select(c => c.Max())));
        Console.WriteLine($"peak live objects: {peak} (at {peakFrame * FrameTime:F1} s)");
        int firstHalf = perSecondMax.Take(perSecondMax.Count / 2).DefaultIfEmpty().Max();
        int secondHalf = perSecondMax.Skip(perSecondMax.Count / 2).DefaultIfEmpty().Max();
        bool bounded = secondHalf <= firstHalf * 1.15 + 10;
        Console.WriteLine($"live objects level off: {(bounded ? "yes" : "NO")} (first half max {firstHalf}, second half max {secondHalf})");
        double share = peakCost / BudgetMs * 100;
        Console.WriteLine($"frame cost at the peak: {peakCost:F3} ms = {share:F2}% of a 60 fps frame (goal < 5%): {(share < 5 ? "met" : "NOT met")}");
        Console.WriteLine($"frame cost over the run: median {median:F3} ms, p99 {p99:F3} ms, max {max:F3} ms");
        Console.WriteLine($"bytes allocated per frame: median {FrameStats.Percentile(bytes, 0.5):0}, p99 {FrameStats.Percentile(bytes, 0.99):0}, max {bytes[^1]:0}, mean {bytes.Average():0.0}");
        Console.WriteLine($"GC collections during the run: gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}");
        return bounded && share < 5 ? 0 : 1;
    }
}
