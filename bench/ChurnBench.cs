using System.Diagnostics;
using System.Numerics;
using Trilane.Platform;

namespace Trilane.Bench;

/// <summary>
/// The cost of making and removing objects while a scene holds many others: a scene of N
/// objects (bodies with colliders and frame steps, half of them parented under a few groups, as
/// the track's spawn points hold what they place), in which every frame makes 10 copies of a
/// small template under a parent and removes the 10 oldest copies. The churn's cost is the frame
/// time with it minus the frame time of the same scene without it, measured side by side.
/// Goal: churn at 10,000 objects within 2x its cost at 1,000. Options: --frames N (default 400).
/// </summary>
public static class ChurnBench
{
    const float FrameTime = 1f / 60f;
    const int PerFrame = 10;

    sealed class Ticker : Behaviour
    {
        public int Frames;
        protected override void Update() => Frames++;
    }

    /// <summary>Makes and removes copies each frame when switched on.</summary>
    sealed class Churner : Behaviour
    {
        public Template? Copy;
        public Transform? Under;
        public bool On;
        readonly Queue<GameObject> made = new();
        int n;
        protected override void Update()
        {
            if (!On) return;
            for (int i = 0; i < PerFrame; i++)
            {
                var go = Instantiate(Copy!, new Vector3(n++ % 97, 0, 0), Quaternion.Identity, Under);
                made.Enqueue(go);
            }
            while (made.Count > PerFrame * 30) Destroy(made.Dequeue());
        }
    }

    public static int Run(string[] args)
    {
        int frames = 400;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"object churn: {PerFrame} made and {PerFrame} removed per frame, {frames} measured frames per size");
        int[] sizes = { 1000, 10000, 100000 };
        Measure(1000, frames / 4); // JIT warm-up
        var cost = new Dictionary<int, double>();
        foreach (int n in sizes)
        {
            var (with, without) = Measure(n, n >= 100000 ? Math.Max(50, frames / 4) : frames);
            cost[n] = Math.Max(0.0001, with - without);
            Console.WriteLine($"  {n,7} objects: frame {without:0.000} ms without churn, {with:0.000} ms with it; churn costs {cost[n]:0.000} ms per frame");
        }
        double r10 = cost[10000] / cost[1000], r100 = cost[100000] / cost[1000];
        Console.WriteLine($"  churn cost at 10,000 / 1,000: {r10:0.00}x; at 100,000 / 1,000: {r100:0.00}x");
        bool met = r10 <= 2;
        Console.WriteLine($"goal: churn at 10,000 objects within 2x of 1,000 ... {(met ? "met" : "NOT met")}");
        return met ? 0 : 1;
    }

    /// <summary>Median frame time in ms with churn and without, alternating rounds so noise weighs on both.</summary>
    static (double with, double without) Measure(int count, int frames)
    {
        var scenes = new SceneRegistry();
        Churner churner = null!;
        scenes.Register("Field", 0, e => churner = Build(e, count));
        using var host = new HeadlessHost(scenes, new MemoryPreferences(), seed: 1, frameTime: FrameTime).Load("Field");
        churner.On = true;
        host.Step(60);
        var with = new List<double>();
        var without = new List<double>();
        for (int round = 0; round < 8; round++)
        {
            churner.On = round % 2 == 0;
            var into = churner.On ? with : without;
            host.Step(5);
            for (int i = 0; i < frames / 8; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Engine.Step(FrameTime);
                into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        return (Median(with), Median(without));
    }

    static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }

    static Churner Build(Platform.Engine e, int count)
    {
        var rng = new Random(count);
        var groups = new GameObject[8];
        for (int g = 0; g < groups.Length; g++) groups[g] = e.Create("group" + g, null, new Vector3(g * 10, 0, 0));
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3((float)rng.NextDouble() * 2000, 0, (float)(rng.NextDouble() * 2 - 1) * 6);
            var go = e.Create($"o{i}", i % 2 == 0 ? groups[i % groups.Length] : null, at);
            go.Add<Ticker>();
            go.Add<BoxCollider>(c => c.isTrigger = i % 7 == 0);
        }
        var copy = new Template("copy", en =>
        {
            var root = en.Create("copy");
            root.tag = "Coin";
            root.Add<Rigidbody>(r => r.velocity = new Vector3(-10, 0, 0));
            root.Add<BoxCollider>(c => c.isTrigger = true);
            en.Create("part", root).Add<Ticker>();
            return root;
        });
        var spawnPoint = e.Create("spawn point", groups[0], new Vector3(1000, 0, 0));
        return e.Create("churner").Add<Churner>(c => { c.Copy = copy; c.Under = spawnPoint.transform; });
    }
}
