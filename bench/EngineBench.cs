using System.Diagnostics;
using System.Numerics;
using Trilane.Platform;

namespace Trilane.Bench;

/// <summary>
/// Steps a headless scene of N moving objects (a frame step, a body with a velocity, a box
/// collider, every fifth one a trigger) on a long track like the game's, 12 units wide and as
/// long as the count needs for the same density at every size, and reports, per size, the frame cost per object and the
/// bytes allocated per frame once warm. Goals: no allocation per frame while nothing is created or
/// removed, and a cost per object at 10,000 within 1.2× of that at 1,000.
/// Options: --frames N (measured frames at 10,000 objects, default 600; smaller sizes run
/// proportionally more frames so each measures the same work).
/// </summary>
public static class EngineBench
{
    const float FrameTime = 1f / 60f;
    // Objects wrap within ±HalfWidth on x and ±HalfLength on z; the track grows with the count,
    // so the density (and the contacts per object) stays the same at every size.
    const float HalfWidth = 6f;
    static float HalfLengthFor(int count) => 0.67f * count;

    /// <summary>Counts its frames and keeps its object inside the field.</summary>
    sealed class Mover : Behaviour
    {
        public int Frames;
        public int Contacts;
        public float HalfLength;
        protected override void Update()
        {
            Frames++;
            var p = transform.localPosition;
            if (p.X > HalfWidth) p.X -= 2 * HalfWidth; else if (p.X < -HalfWidth) p.X += 2 * HalfWidth;
            if (p.Z > HalfLength) p.Z -= 2 * HalfLength; else if (p.Z < -HalfLength) p.Z += 2 * HalfLength;
            transform.localPosition = p;
        }
        protected override void OnTriggerEnter(Collider other) => Contacts++;
    }

    public static int Run(string[] args)
    {
        int frames = 600;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);

        Console.WriteLine($"engine loop, frames of {FrameTime * 1000:0.00} ms, {frames} measured frames at 10,000 objects (optimised build: {IsOptimized()})");
        Measure(1000, frames); // a first pass lets the JIT settle on its optimised code
        // The sizes take turns, so a busy spell on the machine weighs on both alike; each keeps its best.
        var small = Measure(1000, frames);
        var large = Measure(10000, frames);
        for (int pass = 1; pass < 3; pass++)
        {
            var s2 = Measure(1000, frames);
            var l2 = Measure(10000, frames);
            if (s2.NsPerObject < small.NsPerObject) small = small with { NsPerObject = s2.NsPerObject };
            if (l2.NsPerObject < large.NsPerObject) large = large with { NsPerObject = l2.NsPerObject };
        }
        foreach (var r in new[] { small, large })
            Console.WriteLine($"  {r.Objects,6} objects: {r.NsPerObject,8:0.0} ns per object per frame, {r.BytesPerFrame,8:0.0} bytes allocated per frame, {r.ContactsPerFrame,6:0.0} contacts per frame");

        bool noAlloc = small.BytesPerFrame == 0 && large.BytesPerFrame == 0;
        double ratio = large.NsPerObject / small.NsPerObject;
        bool scales = ratio <= 1.2;
        Console.WriteLine($"goal: 0 bytes allocated per frame ........ {(noAlloc ? "met" : "NOT met")}");
        Console.WriteLine($"goal: cost per object at 10,000 within 1.2x of 1,000 ({ratio:0.00}x) ... {(scales ? "met" : "NOT met")}");
        return noAlloc && scales ? 0 : 1;
    }

    readonly record struct Result(int Objects, double NsPerObject, double BytesPerFrame, double ContactsPerFrame);

    static Result Measure(int count, int frames)
    {
        var scenes = new SceneRegistry();
        var movers = new List<Mover>(count);
        scenes.Register("Field", 0, e => Build(e, count, movers));
        using var host = new HeadlessHost(scenes, new MemoryPreferences(), seed: 1, frameTime: FrameTime).Load("Field");

        // Warm up: JIT, list capacities, the contact sets.
        // Every size does the same work (object-frames), so the small one is not timed on a sliver.
        int scale = Math.Max(1, 10000 / count);
        int warm = Math.Max(300, frames / 2) * scale;
        host.Step(warm);
        long contactsBefore = 0;

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The cost is the best of several rounds (the least disturbed by the machine); the bytes
        // are counted over all of them.
        const int Rounds = 5;
        int perRound = Math.Max(1, frames * scale / Rounds);
        double best = double.MaxValue;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < Rounds; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < perRound; i++) host.Engine.Step(FrameTime);
            long t1 = Stopwatch.GetTimestamp();
            best = Math.Min(best, Stopwatch.GetElapsedTime(t0, t1).TotalNanoseconds);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int measured = perRound * Rounds;

        long contacts = movers.Sum(m => (long)m.Contacts) - contactsBefore;
        double ns = best / perRound / count;
        return new Result(count, ns, (double)bytes / measured, (double)contacts / (measured + warm));
    }

    static void Build(Platform.Engine e, int count, List<Mover> movers)
    {
        var rng = new Random(count);
        float length = HalfLengthFor(count);
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3((float)(rng.NextDouble() * 2 - 1) * HalfWidth, 0, (float)(rng.NextDouble() * 2 - 1) * length);
            var go = e.Create($"m{i}", null, at);
            go.tag = i % 5 == 0 ? "Coin" : "Obstacle";
            movers.Add(go.Add<Mover>(m => m.HalfLength = length));
            go.Add<Rigidbody>(r => r.velocity = new Vector3((float)(rng.NextDouble() * 2 - 1), 0, (float)(rng.NextDouble() * 2 - 1) * 8));
            go.Add<BoxCollider>(c => c.isTrigger = i % 5 == 0);
        }
    }

    static bool IsOptimized()
    {
        var attr = typeof(EngineBench).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false);
        return attr.Length == 0 || !((DebuggableAttribute)attr[0]).IsJITOptimizerDisabled;
    }
}
