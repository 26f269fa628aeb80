using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Trilane.Desktop;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Bench;

/// <summary>
/// The frame a player gets, in a real window (run it under xvfb-run -a): the run scene "Level",
/// autopiloted with an immortal runner, run by the game's own loop (<see cref="DesktopHost"/>: its
/// input, step, renderer, driver finish, pacer and present) capped at the scene's 60 fps, and
/// uncapped with the pacer off, beside <see cref="MinimalScene"/> drawing what the game's last
/// frame drew, paced as a plain raylib program is (raylib's own wait after the present), in the
/// same window. Intervals are measured from one present to the next on both sides. In turns
/// (game, minimal, game, minimal), so a busy spell weighs on both alike; then each quality level
/// and each anti-aliasing level of the game, uncapped, against the same turn's minimal frame.
/// The start has no recorded profile, as a player's first start of a build: the first frame is
/// measured against a steady one.
/// Options: --frames N (measured frames per main phase and turn, default 200), --rounds N (turns,
/// default 3), --level-frames N (per quality level and turn, default 120), --aa-frames N (per
/// anti-aliasing level and turn, default 60).
/// </summary>
public static class WindowBench
{
    const int Width = 1280, Height = 720, Settle = 30, High = 3;
    static readonly int[] AntiAliasing = { 0, 2, 4, 8 };

    public static int Run(string[] args)
    {
        int frames = IntOption(args, "--frames", 200);
        int rounds = IntOption(args, "--rounds", 3);
        int levelFrames = IntOption(args, "--level-frames", 120);
        int aaFrames = IntOption(args, "--aa-frames", 60);

        // A folder of its own and empty: the start replays no profile, as a first start does.
        var data = Directory.CreateTempSubdirectory("trilane-bench-window-").FullName;
        var firstPicture = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            // As the game does: its code compiles in the background while the window opens.
            JitWarmUp.Start(data, "Level", firstPicture.Task);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(Width, Height, "Trilane bench");
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("no window (run under xvfb-run -a)");
                return 1;
            }
            try
            {
                return Measure(frames, rounds, levelFrames, aaFrames, firstPicture);
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
        finally
        {
            firstPicture.TrySetCanceled();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The game as the window runs it, with its runner kept alive.</summary>
    sealed class Game
    {
        public readonly DesktopHost Host;
        public readonly Platform.Engine Engine;
        public readonly List<double> Bytes = new();
        public bool CountBytes;

        public Game(TaskCompletionSource firstPicture)
        {
            var prefs = new MemoryPreferences();
            prefs.SetInt(PrefKeys.Control, 1);
            Engine = new Platform.Engine(GameScenes.Create(), prefs, new GameLog { ToStderr = false }, seed: 1);
            Engine.LoadSceneNow("Level");
            Host = new DesktopHost(Engine, new CommandLineOptions { Autopilot = true }) { FirstPictureShown = () => firstPicture.TrySetResult() };
        }

        public void Frame()
        {
            // Immortal runner: the bench measures the scene, not the autopilot's skill.
            if (Engine.FindComponent<MovePlayer>() is MovePlayer mp) { mp.life = 99; mp.Energy = 1; }
            long before = GC.GetAllocatedBytesForCurrentThread();
            Host.Frame();
            if (CountBytes) Bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    /// <summary>The baseline's frames: as fast as they come, or paced the way raylib's own target frame rate paces a program.</summary>
    sealed class Baseline
    {
        readonly MinimalScene scene;
        double previous = Raylib.GetTime();
        long presented = Stopwatch.GetTimestamp();
        public readonly List<double> Intervals = new();

        public Baseline(MinimalScene scene) => this.scene = scene;

        public void Start() { previous = Raylib.GetTime(); presented = Stopwatch.GetTimestamp(); }

        public void Frame(int fps)
        {
            // raylib's frame control, step by step: the time since its last wait is the frame so far;
            // after the present it waits out the rest of the target (its WaitTime: a sleep, then a spin).
            // Done here rather than inside EndDrawing so the present itself can be timed.
            scene.Frame();
            long now = Stopwatch.GetTimestamp();
            Intervals.Add(Stopwatch.GetElapsedTime(presented, now).TotalMilliseconds);
            presented = now;
            if (fps > 0)
            {
                double frame = Raylib.GetTime() - previous;
                if (frame < 1.0 / fps) Raylib.WaitTime(1.0 / fps - frame);
            }
            previous = Raylib.GetTime();
        }
    }

    static int Measure(int frames, int rounds, int levelFrames, int aaFrames, TaskCompletionSource firstPicture)
    {
        var game = new Game(firstPicture);
        long t0 = Stopwatch.GetTimestamp();
        game.Host.Start();
        double startMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        game.Frame();
        double firstMs = game.Host.Stats[0];
        var firstParts = game.Host.LastParts;
        using var minimal = new MinimalScene();
        var baseline = new Baseline(minimal);
        try
        {
            var engine = game.Engine;
            engine.Quality.SetQualityLevel(High);
            engine.Quality.antiAliasing = 0;
            // The first seconds of a run: warm caches, the autopilot under way.
            game.Host.Paced = false;
            for (int i = 0; i < 120; i++) game.Frame();

            var shipped = new Dictionary<string, List<double>>();
            var minimalRuns = new Dictionary<string, List<double>>();
            var parts = new List<FrameParts>();
            var turnRatio = new List<double>();
            var levelMs = new double[rounds, QualityCount];
            var aaMs = new double[rounds, AntiAliasing.Length];
            var minimalMs = new double[rounds];
            var counts = new List<int>();

            List<double> GamePhase(string name, bool paced, int n, bool record = false)
            {
                game.Host.Paced = paced;
                for (int i = 0; i < Settle; i++) game.Frame();
                int from = game.Host.Stats.Count;
                game.CountBytes = record;
                for (int i = 0; i < n; i++)
                {
                    game.Frame();
                    if (record) parts.Add(game.Host.LastParts);
                }
                game.CountBytes = false;
                var taken = new List<double>();
                for (int i = from; i < game.Host.Stats.Count; i++) taken.Add(game.Host.Stats[i]);
                if (!shipped.TryGetValue(name, out var all)) shipped[name] = all = new List<double>();
                all.AddRange(taken);
                return taken;
            }
            List<double> MinimalPhase(string name, int fps, int n)
            {
                // The baseline draws what the game drew last, as the game stands now.
                minimal.Capture(engine, game.Host.Renderer!);
                counts.Add(minimal.Count);
                baseline.Start();
                for (int i = 0; i < Settle; i++) baseline.Frame(fps);
                baseline.Intervals.Clear();
                for (int i = 0; i < n; i++) baseline.Frame(fps);
                if (!minimalRuns.TryGetValue(name, out var all)) minimalRuns[name] = all = new List<double>();
                all.AddRange(baseline.Intervals);
                return baseline.Intervals.ToList();
            }

            for (int r = 0; r < rounds; r++)
            {
                GamePhase("capped", paced: true, frames);
                MinimalPhase("capped", 60, frames);
                double g = Median(GamePhase("uncapped", paced: false, frames, record: true));
                double m = Median(MinimalPhase("uncapped", 0, frames));
                turnRatio.Add(g / m);
                minimalMs[r] = m;
                for (int level = 0; level < QualityCount; level++)
                {
                    engine.Quality.SetQualityLevel(level);
                    levelMs[r, level] = Median(GamePhase("level " + level, paced: false, levelFrames));
                }
                engine.Quality.SetQualityLevel(High);
                for (int a = 0; a < AntiAliasing.Length; a++)
                {
                    engine.Quality.antiAliasing = AntiAliasing[a];
                    aaMs[r, a] = Median(GamePhase("aa " + AntiAliasing[a], paced: false, aaFrames));
                }
                engine.Quality.antiAliasing = 0;
            }

            Report(game, shipped, minimalRuns, parts, turnRatio, levelMs, aaMs, minimalMs, counts, rounds, frames, startMs, firstMs, firstParts, out bool ok);
            return ok ? 0 : 1;
        }
        finally
        {
            game.Host.Stop();
        }
    }

    static int QualityCount => Trilane.Desktop.Rendering.QualityProfile.Count;

    static void Report(Game game, Dictionary<string, List<double>> shipped, Dictionary<string, List<double>> minimalRuns, List<FrameParts> parts,
        List<double> turnRatio, double[,] levelMs, double[,] aaMs, double[] minimalMs, List<int> counts, int rounds, int frames,
        double startMs, double firstMs, FrameParts firstParts, out bool ok)
    {
        var names = game.Engine.Quality.names;
        Console.WriteLine($"window {Width}x{Height}, run scene \"Level\" autopiloted through the game's loop (DesktopHost: step, renderer, driver finish, pacer, present); {rounds} turns of {frames} frames per phase");
        Console.WriteLine($"minimal program: the game's last frame redrawn the plain raylib way ({counts.Min()}-{counts.Max()} meshes, the HUD's panels and texts, the same lighting), paced by raylib's own wait");
        var gc = FrameStats.Summarize(shipped["capped"]);
        var mc = FrameStats.Summarize(minimalRuns["capped"]);
        var gu = FrameStats.Summarize(shipped["uncapped"]);
        var mu = FrameStats.Summarize(minimalRuns["uncapped"]);
        Console.WriteLine("frame intervals, present to present, at \"High\" without anti-aliasing:");
        Console.WriteLine($"  game capped 60     {gc}");
        Console.WriteLine($"  minimal capped 60  {mc}");
        Console.WriteLine($"  game uncapped      {gu}");
        Console.WriteLine($"  minimal uncapped   {mu}");
        Console.WriteLine(F($"  game uncapped frame, medians: step {Med(parts.Select(p => p.StepMs))} ms, drawing calls {Med(parts.Select(p => p.DrawMs))} ms, present (raster and swap) {Med(parts.Select(p => p.PresentMs))} ms; drawn {game.Host.Renderer!.DrawnLastFrame} of {game.Host.Renderer.MeshesLastFrame} meshes"));
        Console.WriteLine(F($"  pacer: a 1 ms sleep measured at {game.Host.Pacer.SleepCost * 1000:0.00} ms; schedule started again after a late frame {game.Host.Pacer.Restarts} times; driver finish {(Trilane.Desktop.Rendering.DriverFinish.Available ? "found" : "not found")}"));
        var bytes = game.Bytes.OrderBy(x => x).ToArray();
        Console.WriteLine(F($"  bytes allocated per uncapped frame of the loop (autopilot, step, sound, drawing): median {FrameStats.Percentile(bytes, 0.5):0}, p99 {FrameStats.Percentile(bytes, 0.99):0}, max {bytes[^1]:0}"));
        Console.WriteLine("uncapped game / minimal by turn: " + string.Join(" ", turnRatio.Select(r => F($"{r:0.00}x"))));

        Console.WriteLine("quality levels (uncapped, no anti-aliasing): median frame by turn, its ratio to the turn's minimal frame and to Ultra's");
        var lowToUltra = new List<double>();
        for (int level = 0; level < QualityCount; level++)
        {
            var row = Enumerable.Range(0, rounds).Select(r => F($"{levelMs[r, level]:0.00} ms ({levelMs[r, level] / minimalMs[r]:0.00}x, {levelMs[r, level] / levelMs[r, QualityCount - 1]:0.00}x)"));
            Console.WriteLine($"  {names[level],-10} " + string.Join("  ", row));
        }
        for (int r = 0; r < rounds; r++) lowToUltra.Add(levelMs[r, 1] / levelMs[r, QualityCount - 1]);
        Console.WriteLine($"anti-aliasing at \"{names[High]}\" (uncapped): median frame by turn and its ratio to no anti-aliasing");
        for (int a = 0; a < AntiAliasing.Length; a++)
        {
            var row = Enumerable.Range(0, rounds).Select(r => F($"{aaMs[r, a]:0.00} ms ({aaMs[r, a] / aaMs[r, 0]:0.00}x)"));
            Console.WriteLine($"  {AntiAliasing[a]}x".PadRight(13) + string.Join("  ", row));
        }
        double steady = gu.MedianMs;
        Console.WriteLine(F($"start without a recorded profile: first picture and 3D pass made in {startMs:0} ms; first frame {firstMs:0.0} ms (step {firstParts.StepMs:0.0}, drawing calls {firstParts.DrawMs:0.0}, finish and wait {firstParts.WaitMs:0.0}, present {firstParts.PresentMs:0.0}) against a steady {steady:0.0} ms"));

        double uncapped = MedianOf(turnRatio);
        double jitter = gc.P99Ms / gc.MedianMs;
        double low = MedianOf(lowToUltra);
        ok = true;
        if (mc.MissedShare <= 0.02)
        {
            ok &= Goal(F($"capped at 60: at most 2 % missed slots ({gc.MissedShare * 100:0.0} %; the minimal program {mc.MissedShare * 100:0.0} %)"), gc.MissedShare <= 0.02);
            ok &= Goal(F($"capped at 60: p99 / median at most 1.25 ({jitter:0.00}; the minimal program {mc.P99Ms / mc.MedianMs:0.00})"), jitter <= 1.25);
        }
        else
        {
            Console.WriteLine(F($"capped goals not judged: the minimal program itself misses {mc.MissedShare * 100:0.0} % of its slots on this display (game {gc.MissedShare * 100:0.0} %, p99 / median {jitter:0.00})"));
        }
        ok &= Goal(F($"uncapped frame cost at most 1.05x the minimal program's (median of the turns {uncapped:0.00}x)"), uncapped <= 1.05);
        ok &= Goal(F($"first frame at most 1.5x a steady frame, with no profile ({firstMs / steady:0.00}x)"), firstMs / steady <= 1.5);
        ok &= Goal(F($"\"{names[1]}\" costs at most 0.67x \"{names[QualityCount - 1]}\" (median of the turns {low:0.00}x)"), low <= 0.67);
        ok &= Goal(F($"no bytes allocated in the median frame ({FrameStats.Percentile(bytes, 0.5):0})"), FrameStats.Percentile(bytes, 0.5) == 0);
    }

    static double Median(IEnumerable<double> xs) => FrameStats.Summarize(xs.ToArray()).MedianMs;

    static string Med(IEnumerable<double> xs) => Median(xs).ToString("0.00", CultureInfo.InvariantCulture);

    static double MedianOf(List<double> xs)
    {
        var sorted = xs.OrderBy(x => x).ToArray();
        return sorted[sorted.Length / 2];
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
