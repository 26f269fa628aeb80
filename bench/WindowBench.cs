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
/// same window. Intervals are measured from one present to the next on both sides, in long turns
/// (game, minimal, game, minimal), so a busy spell weighs on both alike. Frame costs (the game
/// at each quality level and each anti-aliasing step, and the minimal program) are measured in
/// short blocks of each in turn, cycle after cycle, and compared within each cycle: on a shared
/// machine the load changes faster than long turns can cancel.
/// The start has no recorded profile, as a player's first start of a build: the first frame is
/// measured against a steady one.
/// Options: --frames N (measured frames per turn, default 200), --rounds N (turns, default 3),
/// --cycles N (cost cycles, default 30), --block N (measured frames per configuration and cycle, default 8).
/// </summary>
public static class WindowBench
{
    const int Width = 1280, Height = 720, Settle = 30, High = 3;
    static readonly int[] AntiAliasing = { 0, 2, 4, 8 };

    public static int Run(string[] args)
    {
        int frames = IntOption(args, "--frames", 200);
        int rounds = IntOption(args, "--rounds", 3);
        int cycles = IntOption(args, "--cycles", 30);
        int block = IntOption(args, "--block", 8);
        int starts = IntOption(args, "--starts", 5);

        // The fresh starts first: their processes have the machine's cores to themselves.
        var fresh = FreshStarts(starts);
        return AsAFirstStart(firstPicture => Measure(frames, rounds, cycles, block, firstPicture, fresh));
    }

    /// <summary>
    /// Runs the bench as a player's first start of a build: a data folder of its own and empty, so
    /// no profile is replayed, the code warm-up started as the game starts it, and the window.
    /// </summary>
    static int AsAFirstStart(Func<TaskCompletionSource, int> measure)
    {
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
                return measure(firstPicture);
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

    /// <summary>One thing whose frame cost is measured: the baseline, or the game at a quality level and anti-aliasing.</summary>
    sealed record Config(string Name, int Level, int Samples, bool Minimal = false);

    /// <summary>What a fresh start's first frame cost, and a steady frame of the same start.</summary>
    readonly record struct FirstFrame(double FirstMs, double SteadyMs, FrameParts Parts)
    {
        public double Ratio => FirstMs / SteadyMs;
    }

    const string FirstFrameLine = "first-frame";

    /// <summary>
    /// A first frame happens once per process: this bench starts itself that many times, each a
    /// fresh start with no recorded profile (the window-first mode), so the figure is not one
    /// sample on a noisy machine.
    /// </summary>
    static List<FirstFrame> FreshStarts(int starts)
    {
        var found = new List<FirstFrame>();
        for (int i = 0; i < starts; i++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
            psi.ArgumentList.Add("window-first");
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(FirstFrameLine, StringComparison.Ordinal));
            if (line == null) { Console.Error.WriteLine($"a fresh start gave no first frame: {err.Result}"); continue; }
            var v = line[FirstFrameLine.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            found.Add(new FirstFrame(v[0], v[1], new FrameParts(v[2], v[3], v[4], v[5])));
        }
        return found;
    }

    /// <summary>The window-first mode: one fresh start's first frame and a steady frame after it, on one line.</summary>
    public static int FirstFrameOnly(string[] args) => AsAFirstStart(firstPicture =>
    {
        var game = new Game(firstPicture);
        game.Host.Start();
        try
        {
            game.Frame();
            double first = game.Host.Stats[0];
            var parts = game.Host.LastParts;
            game.Host.Paced = false;
            var steady = new List<double>();
            for (int i = 0; i < 120; i++)
            {
                game.Frame();
                var q = game.Host.LastParts;
                if (i >= 60) steady.Add(q.StepMs + q.DrawMs + q.WaitMs + q.PresentMs);
            }
            Console.WriteLine(F($"{FirstFrameLine} {first} {Median(steady)} {parts.StepMs} {parts.DrawMs} {parts.WaitMs} {parts.PresentMs}"));
            return 0;
        }
        finally
        {
            game.Host.Stop();
        }
    });

    static int Measure(int frames, int rounds, int cycles, int block, TaskCompletionSource firstPicture, List<FirstFrame> fresh)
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
            var counts = new List<int>();

            void GamePhase(string name, bool paced, int n, bool record = false)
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
                if (!shipped.TryGetValue(name, out var all)) shipped[name] = all = new List<double>();
                for (int i = from; i < game.Host.Stats.Count; i++) all.Add(game.Host.Stats[i]);
            }
            void MinimalPhase(string name, int fps, int n)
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
            }

            // Intervals as a player sees them: long turns, game and minimal program in alternation.
            for (int r = 0; r < rounds; r++)
            {
                GamePhase("capped", paced: true, frames);
                MinimalPhase("capped", 60, frames);
                GamePhase("uncapped", paced: false, frames, record: true);
                MinimalPhase("uncapped", 0, frames);
            }

            // Frame costs: short blocks of every configuration in turn, over and over, so the
            // machine's changing load weighs on each alike; each cycle's ratios are taken within it.
            var configs = new List<Config> { new(engine.Quality.names[High], High, 0), new("minimal program", High, 0, Minimal: true) };
            for (int level = 0; level < QualityCount; level++) if (level != High) configs.Add(new(engine.Quality.names[level], level, 0));
            foreach (int samples in AntiAliasing.Skip(1)) configs.Add(new($"{samples}x anti-aliasing", High, samples));
            var cost = configs.ToDictionary(c => c, _ => new List<double>());
            game.Host.Paced = false;
            var durations = new List<double>();
            for (int c = 0; c < cycles; c++)
            {
                foreach (var config in configs)
                {
                    durations.Clear();
                    if (config.Minimal)
                    {
                        minimal.Capture(engine, game.Host.Renderer!);
                        for (int i = 0; i < block + 3; i++)
                        {
                            long a = Stopwatch.GetTimestamp();
                            minimal.Frame();
                            if (i >= 3) durations.Add(Stopwatch.GetElapsedTime(a).TotalMilliseconds);
                        }
                    }
                    else
                    {
                        engine.Quality.SetQualityLevel(config.Level);
                        engine.Quality.antiAliasing = config.Samples;
                        for (int i = 0; i < block + 3; i++)
                        {
                            game.Frame();
                            var p = game.Host.LastParts;
                            if (i >= 3) durations.Add(p.StepMs + p.DrawMs + p.WaitMs + p.PresentMs);
                        }
                    }
                    cost[config].Add(Median(durations));
                }
            }
            engine.Quality.SetQualityLevel(High);
            engine.Quality.antiAliasing = 0;

            bool ok = Report(game, shipped, minimalRuns, parts, configs, cost, counts, rounds, frames, cycles, block, startMs, firstMs, firstParts, fresh);
            return ok ? 0 : 1;
        }
        finally
        {
            game.Host.Stop();
        }
    }

    static int QualityCount => Trilane.Desktop.Rendering.QualityProfile.Count;

    static bool Report(Game game, Dictionary<string, List<double>> shipped, Dictionary<string, List<double>> minimalRuns, List<FrameParts> parts,
        List<Config> configs, Dictionary<Config, List<double>> cost, List<int> counts, int rounds, int frames, int cycles, int block,
        double startMs, double firstMs, FrameParts firstParts, List<FirstFrame> fresh)
    {
        var names = game.Engine.Quality.names;
        Console.WriteLine($"window {Width}x{Height}, run scene \"Level\" autopiloted through the game's loop (DesktopHost: step, renderer, driver finish, pacer, present)");
        Console.WriteLine($"minimal program: the game's last frame redrawn the plain raylib way ({counts.Min()}-{counts.Max()} meshes, the HUD's panels and texts, the same lighting), paced by raylib's own wait");
        var gc = FrameStats.Summarize(shipped["capped"]);
        var mc = FrameStats.Summarize(minimalRuns["capped"]);
        var gu = FrameStats.Summarize(shipped["uncapped"]);
        var mu = FrameStats.Summarize(minimalRuns["uncapped"]);
        Console.WriteLine($"frame intervals, present to present, at \"{names[High]}\" without anti-aliasing, {rounds} turns of {frames} frames each:");
        Console.WriteLine($"  game capped 60     {gc}");
        Console.WriteLine($"  minimal capped 60  {mc}");
        Console.WriteLine($"  game uncapped      {gu}");
        Console.WriteLine($"  minimal uncapped   {mu}");
        Console.WriteLine(F($"  game uncapped frame, medians: step {Med(parts.Select(p => p.StepMs))} ms, drawing calls {Med(parts.Select(p => p.DrawMs))} ms, present (raster and swap) {Med(parts.Select(p => p.PresentMs))} ms; drawn {game.Host.Renderer!.DrawnLastFrame} of {game.Host.Renderer.MeshesLastFrame} meshes"));
        Console.WriteLine(F($"  pacer: a 1 ms sleep measured at {game.Host.Pacer.SleepCost * 1000:0.00} ms; schedule started again after a late frame {game.Host.Pacer.Restarts} times; driver finish {(Trilane.Desktop.Rendering.DriverFinish.Available ? "found" : "not found")}"));
        var bytes = game.Bytes.OrderBy(x => x).ToArray();
        Console.WriteLine(F($"  bytes allocated per uncapped frame of the loop (autopilot, step, sound, drawing): median {FrameStats.Percentile(bytes, 0.5):0}, p99 {FrameStats.Percentile(bytes, 0.99):0}, max {bytes[^1]:0}"));

        Console.WriteLine($"frame cost (start of the frame to its present), {cycles} cycles of a block of {block} frames of each, uncapped: median of the blocks, and the median of each cycle's ratios");
        var minimalConfig = configs.Single(c => c.Minimal);
        var highConfig = configs[0];
        var ultraConfig = configs.Single(c => !c.Minimal && c.Level == QualityCount - 1 && c.Samples == 0);
        double Ratio(Config a, Config b) => MedianOf(Enumerable.Range(0, cycles).Select(i => cost[a][i] / cost[b][i]).ToList());
        foreach (var c in configs.OrderBy(c => c.Minimal ? -1 : c.Samples * 10 + c.Level))
        {
            string extra = c.Minimal ? "" : c.Samples > 0 ? F($", {Ratio(c, highConfig):0.00}x without it") : F($", {Ratio(c, ultraConfig):0.00}x {names[QualityCount - 1]}");
            Console.WriteLine(F($"  {c.Name,-22} {MedianOf(cost[c]):0.00} ms{(c.Minimal ? "" : F($", {Ratio(c, minimalConfig):0.00}x the minimal program"))}{extra}"));
        }

        double steady = MedianOf(cost[highConfig]);
        Console.WriteLine(F($"start without a recorded profile: first picture and 3D pass made in {startMs:0} ms; first frame {firstMs:0.0} ms (step {firstParts.StepMs:0.0}, drawing calls {firstParts.DrawMs:0.0}, finish and wait {firstParts.WaitMs:0.0}, present {firstParts.PresentMs:0.0}) against a steady {steady:0.0} ms"));
        Console.WriteLine($"first frames of {fresh.Count} more fresh starts (each its own process, no recorded profile), against a steady frame of the same start:");
        foreach (var f in fresh)
            Console.WriteLine(F($"  {f.FirstMs:0.0} ms against {f.SteadyMs:0.0} ms: {f.Ratio:0.00}x (step {f.Parts.StepMs:0.0}, drawing calls {f.Parts.DrawMs:0.0}, finish {f.Parts.WaitMs:0.0}, present {f.Parts.PresentMs:0.0})"));
        var firstRatios = fresh.Select(f => f.Ratio).Append(firstMs / steady).ToList();
        double firstRatio = MedianOf(firstRatios);

        double uncapped = Ratio(highConfig, minimalConfig);
        double jitter = gc.P99Ms / gc.MedianMs;
        var lowConfig = configs.Single(c => c.Level == 1 && c.Samples == 0);
        double low = Ratio(lowConfig, ultraConfig);
        bool ok = true;
        if (mc.MissedShare <= 0.02)
        {
            ok &= Goal(F($"capped at 60: at most 2 % missed slots ({gc.MissedShare * 100:0.0} %; the minimal program {mc.MissedShare * 100:0.0} %)"), gc.MissedShare <= 0.02);
            ok &= Goal(F($"capped at 60: p99 / median at most 1.25 ({jitter:0.00}; the minimal program {mc.P99Ms / mc.MedianMs:0.00})"), jitter <= 1.25);
        }
        else
        {
            Console.WriteLine(F($"capped goals not judged: the minimal program itself misses {mc.MissedShare * 100:0.0} % of its slots on this display (game {gc.MissedShare * 100:0.0} %, p99 / median {jitter:0.00}; the minimal program {mc.P99Ms / mc.MedianMs:0.00})"));
        }
        ok &= Goal(F($"uncapped frame cost at most 1.05x the minimal program's ({uncapped:0.00}x)"), uncapped <= 1.05);
        ok &= Goal(F($"first frame at most 1.5x a steady frame, with no profile (median of {firstRatios.Count} starts {firstRatio:0.00}x)"), firstRatio <= 1.5);
        ok &= Goal(F($"\"{names[1]}\" costs at most 0.67x \"{names[QualityCount - 1]}\" ({low:0.00}x; {Ratio(lowConfig, highConfig):0.00}x \"{names[High]}\")"), low <= 0.67);
        ok &= Goal(F($"no bytes allocated in the median frame ({FrameStats.Percentile(bytes, 0.5):0})"), FrameStats.Percentile(bytes, 0.5) == 0);
        return ok;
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
