using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Trilane.Desktop;
using Trilane.Desktop.Rendering;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Bench;

/// <summary>
/// The real frame in a real window (run it under xvfb-run -a): the run scene "Level", autopiloted
/// with an immortal runner, stepped and drawn by the game's own renderer, uncapped and capped at
/// 60 fps, beside <see cref="MinimalScene"/> drawing the same meshes in the same window. Each
/// phase runs in turns (game, minimal, game, minimal), so a busy spell weighs on both alike.
/// Options: --frames N (measured frames per phase and turn, default 200), --rounds N (default 5).
/// The uncapped goal is judged on the median of the turns' ratios, which a slow change in the
/// machine's load shifts least.
/// </summary>
public static class WindowBench
{
    const int Width = 1280, Height = 720, WarmFrames = 120;
    static readonly TaskCompletionSource firstPicture = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static int Run(string[] args)
    {
        int frames = IntOption(args, "--frames", 200);
        int rounds = IntOption(args, "--rounds", 5);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // As the game does: its code compiles in the background while the window opens.
        // A profile of the last run replays here as the game's does from its data folder; the
        // first run in a fresh temporary folder compiles by reflection, as a game's first start.
        var profiles = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "trilane-bench-profiles")).FullName;
        bool replay = File.Exists(Path.Combine(profiles, Trilane.Desktop.JitWarmUp.ProfileName("Level")));
        Console.WriteLine(replay ? "code compiled ahead from the profile of the last run" : "code compiled ahead by reflection (no profile of a last run yet)");
        Trilane.Desktop.JitWarmUp.Start(profiles, "Level", firstPicture.Task);
        Raylib.InitWindow(Width, Height, "Trilane bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window (run under xvfb-run -a)");
            return 1;
        }
        try
        {
            return Measure(frames, rounds);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    sealed class Game : IDisposable
    {
        public readonly Platform.Engine Engine;
        public readonly SceneRenderer Renderer;
        public readonly Autopilot Pilot;
        public readonly double BuildMs, RendererMs, FirstFrameMs;
        /// <summary>Where a frame's time goes: the engine step, the draw calls, and the wait for the picture.</summary>
        public readonly List<double> StepMs = new(), DrawMs = new(), PresentMs = new(), DrawBytes = new();
        /// <summary>Whether frames go into the three lists: the first frame and the uncapped ones.</summary>
        public bool Record = true;

        public Game()
        {
            var prefs = new MemoryPreferences();
            prefs.SetInt(PrefKeys.Control, 1);
            long t0 = Stopwatch.GetTimestamp();
            Engine = new Platform.Engine(GameScenes.Create(), prefs, new GameLog { ToStderr = false }, seed: 1);
            Engine.LoadSceneNow("Level");
            long t1 = Stopwatch.GetTimestamp();
            Renderer = new SceneRenderer(Engine);
            // As the window does: the loaded scene shown, then what it did not need made.
            Renderer.ShowLoadedScene();
            firstPicture.TrySetResult();
            Renderer.Prepare3D();
            long t2 = Stopwatch.GetTimestamp();
            Pilot = new Autopilot(Engine, Tuning.Default.LaneWidth);
            Frame();
            Record = false;
            long t3 = Stopwatch.GetTimestamp();
            BuildMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            RendererMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            FirstFrameMs = Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
        }

        public void Frame()
        {
            // Immortal runner: the bench measures the scene, not the autopilot's skill.
            var mp = Engine.FindComponent<MovePlayer>();
            if (mp != null) { mp.life = 99; mp.Energy = 1; }
            long a = Stopwatch.GetTimestamp();
            Pilot.BeforeFrame();
            Engine.Step(1f / 60f);
            long b = Stopwatch.GetTimestamp();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            Renderer.Draw();
            long drawBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            long c = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long d = Stopwatch.GetTimestamp();
            if (!Record) return;
            StepMs.Add(Stopwatch.GetElapsedTime(a, b).TotalMilliseconds);
            DrawMs.Add(Stopwatch.GetElapsedTime(b, c).TotalMilliseconds);
            DrawBytes.Add(drawBytes);
            PresentMs.Add(Stopwatch.GetElapsedTime(c, d).TotalMilliseconds);
        }

        public void Dispose() => Renderer.Dispose();
    }

    static int Measure(int frames, int rounds)
    {
        using var game = new Game();
        using var minimal = new MinimalScene();
        Raylib.SetTargetFPS(0);
        for (int i = 0; i < WarmFrames; i++) game.Frame();
        minimal.Capture(game.Engine);
        long gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);

        var results = new Dictionary<string, List<double>>();
        var turnRatios = new List<double>();
        var counts = new List<int>();
        void Phase(string name, int fps, Action frame)
        {
            Raylib.SetTargetFPS(fps);
            game.Record = name == "game uncapped";
            // A few frames first, so the cap's timer and the caches settle on this phase.
            for (int i = 0; i < 30; i++) frame();
            if (!results.TryGetValue(name, out var list)) results[name] = list = new List<double>();
            long last = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                frame();
                long now = Stopwatch.GetTimestamp();
                list.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
            }
        }
        for (int r = 0; r < rounds; r++)
        {
            Phase("game uncapped", 0, game.Frame);
            // The minimal scene copies the run as it stands now, so both draw the same meshes.
            minimal.Capture(game.Engine);
            counts.Add(minimal.Count);
            Phase("minimal uncapped", 0, minimal.Frame);
            turnRatios.Add(FrameStats.Summarize(results["game uncapped"].TakeLast(frames).ToArray()).MedianMs
                / FrameStats.Summarize(results["minimal uncapped"].TakeLast(frames).ToArray()).MedianMs);
            Phase("game capped", 60, game.Frame);
            minimal.Capture(game.Engine);
            counts.Add(minimal.Count);
            Phase("minimal capped", 60, minimal.Frame);
        }

        Console.WriteLine($"window {Width}x{Height}, run scene \"Level\" autopiloted, {counts.Min()}-{counts.Max()} meshes in the scene (the minimal scene copies them before each of its turns); {rounds} turns of {frames} frames per phase");
        Console.WriteLine(F($"game start: scene built {game.BuildMs:0} ms, renderer made and warmed {game.RendererMs:0} ms, first frame {game.FirstFrameMs:0.0} ms (engine step {game.StepMs[0]:0.0}, draw calls {game.DrawMs[0]:0.0}, end of frame {game.PresentMs[0]:0.0})"));
        var s = results.ToDictionary(kv => kv.Key, kv => FrameStats.Summarize(kv.Value));
        foreach (var (name, sum) in s) Console.WriteLine($"  {name,-17} {sum}");
        static double Med(List<double> xs) => FrameStats.Summarize(xs).MedianMs;
        Console.WriteLine(F($"  game frame uncapped, medians: engine step {Med(game.StepMs):0.00} ms, draw calls {Med(game.DrawMs):0.00} ms, end of frame (raster and present) {Med(game.PresentMs):0.00} ms; drawn {game.Renderer.DrawnLastFrame} of {game.Renderer.MeshesLastFrame} meshes"));
        var drawBytes = game.DrawBytes.Skip(1).OrderBy(x => x).ToArray();
        Console.WriteLine(F($"  bytes allocated by the renderer per uncapped frame: median {FrameStats.Percentile(drawBytes, 0.5):0}, p99 {FrameStats.Percentile(drawBytes, 0.99):0}, max {drawBytes[^1]:0}"));
        Console.WriteLine($"  GC during the phases: gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}");

        var gu = s["game uncapped"]; var mu = s["minimal uncapped"]; var gc = s["game capped"]; var mc = s["minimal capped"];
        var sortedTurns = turnRatios.OrderBy(x => x).ToArray();
        double uncappedRatio = sortedTurns[sortedTurns.Length / 2];
        Console.WriteLine("uncapped game / minimal by turn: " + string.Join(" ", turnRatios.Select(r => F($"{r:0.00}x"))));
        double firstRatio = game.FirstFrameMs / gu.MedianMs;
        double jitter = gc.P99Ms / gc.MedianMs;
        bool minimalHolds = mc.MissedShare <= 0.02;
        Console.WriteLine(F($"ratios game / minimal: uncapped median {uncappedRatio:0.00}x, p99 {gu.P99Ms / mu.P99Ms:0.00}x; capped median {gc.MedianMs / mc.MedianMs:0.00}x, p99 {gc.P99Ms / mc.P99Ms:0.00}x"));
        bool ok = true;
        ok &= Goal($"uncapped frame cost within 1.2x of the minimal program's (median of the turns {uncappedRatio:0.00}x)", uncappedRatio <= 1.2);
        if (minimalHolds)
        {
            ok &= Goal($"capped: at most 2 % missed 60 Hz slots ({gc.MissedShare * 100:0.0} %)", gc.MissedShare <= 0.02);
            ok &= Goal($"capped: p99 / median at most 1.5 ({jitter:0.00})", jitter <= 1.5);
        }
        else
        {
            Console.WriteLine(F($"capped goals not judged: the minimal program itself misses {mc.MissedShare * 100:0.0} % of its slots here (game {gc.MissedShare * 100:0.0} %, p99 / median {jitter:0.00})"));
        }
        ok &= Goal($"first frame within 2x a steady frame ({firstRatio:0.00}x)", firstRatio <= 2);
        // The renderer's share alone: the first frame's drawing against a steady frame's drawing.
        double firstDraw = game.DrawMs[0] + game.PresentMs[0];
        double steadyDraw = FrameStats.Summarize(game.DrawMs.Skip(1).Zip(game.PresentMs.Skip(1), (a, b) => a + b).ToArray()).MedianMs;
        Console.WriteLine(F($"  of which drawing: first frame {firstDraw:0.0} ms against {steadyDraw:0.0} ms steady ({firstDraw / steadyDraw:0.00}x); the rest is the first engine step ({game.StepMs[0]:0.0} ms)"));
        return ok ? 0 : 1;
    }

    internal static bool Goal(string what, bool met)
    {
        Console.WriteLine($"goal: {what} ... {(met ? "met" : "NOT met")}");
        return met;
    }

    internal static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    internal static int IntOption(string[] args, string name, int fallback)
    {
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == name && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0) return v;
        return fallback;
    }
}
