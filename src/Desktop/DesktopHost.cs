using System.Diagnostics;
using Raylib_cs;
using Trilane.Desktop.Rendering;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Desktop;

/// <summary>The window: feeds input, steps the engine, plays sound and draws, once per frame.</summary>
public sealed class DesktopHost
{
    readonly Task<Engine> ready;
    readonly int storedAntiAliasing;
    readonly GameLog log;
    readonly CommandLineOptions options;
    Engine engine = null!;

    /// <param name="ready">The engine with its first scene, made while the window opens.</param>
    /// <param name="storedAntiAliasing">The stored anti-aliasing choice: multisampling is fixed when the window is made.</param>
    public DesktopHost(Task<Engine> ready, int storedAntiAliasing, GameLog log, CommandLineOptions options)
    {
        this.ready = ready;
        this.storedAntiAliasing = storedAntiAliasing;
        this.log = log;
        this.options = options;
    }

    public DesktopHost(Engine engine, CommandLineOptions options)
        : this(Task.FromResult(engine), engine.Prefs.GetInt(PrefKeys.AA), engine.Log, options) { }

    /// <summary>Where the window's anti-aliasing is mirrored for the next start, kept in step with the store as the player changes it.</summary>
    public WindowChoice? WindowChoice { get; init; }

    /// <summary>Called once the window's first picture is out: work that would have slowed it may start.</summary>
    public Action? FirstPictureShown { get; init; }

    public int Run()
    {
        var flags = ConfigFlags.ResizableWindow;
        if (storedAntiAliasing >= 2) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        StartupMarks.Mark("window asked");
        Raylib.InitWindow(1280, 720, "Trilane");
        StartupMarks.Mark("window");
        if (!Raylib.IsWindowReady())
        {
            log.Write("the window cannot be opened");
            return 1;
        }
        // Once the window is open it is closed on every way out, a fault in the start included.
        SceneRenderer? renderer = null;
        AudioBackend? audio = null;
        try
        {
            engine = ready.GetAwaiter().GetResult();
            StartupMarks.Mark("engine");
            // Escape is the game's back key, never a way out.
            Raylib.SetExitKey(KeyboardKey.Null);
            // The pacer waits out each frame's slot itself, reading input as it waits.
            Raylib.SetTargetFPS(0);

            // The first picture goes out before anything it does not need is made.
            renderer = new SceneRenderer(engine);
            renderer.ShowLoadedScene();
            if (options.Stats) PrintFirstFrame();
            FirstPictureShown?.Invoke();
            renderer.Prepare3D();
            audio = new AudioBackend(engine);
            return Loop(renderer, audio);
        }
        finally
        {
            renderer?.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    int Loop(SceneRenderer renderer, AudioBackend audio)
    {
        var pacer = new FramePacer();
        var input = new InputMapper(engine.Input);
        var script = new ScriptedInput(engine, options, options.Autopilot);
        // A scripted run (a frame count or key presses) steps by a fixed frame time, so it plays the same on any machine.
        bool fixedStep = options.Frames != null || options.Presses.Count > 0;
        var stats = new FrameStats();
        var overlay = new FrameOverlay(stats);
        long frameStart = Stopwatch.GetTimestamp();
        // Raylib reads the input at the end of each drawn frame and at each poll of the pacer; each
        // reading is fed exactly once, right after it, so nothing is lost and nothing counts twice.
        input.Feed();
        var loop = new HostLoop(engine)
        {
            BeforeFrame = frame =>
            {
                if (input.TakeHostKey(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                if (input.TakeHostKey(KeyboardKey.F3)) overlay.Visible = !overlay.Visible;
                script.BeforeFrame(frame);
            },
            AfterFrame = audio.Update,
        };
        // The window's anti-aliasing is mirrored beside the store whenever the setting changes.
        var settings = Settings.Of(engine);
        settings.Changed += key => { if (key == PrefKeys.AA) WindowChoice?.Follow(settings.AntiAliasing); };
        int exitCode = 0;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                // The clock in steps of about 15 µs: a recorded run's frame times then take a byte or two each.
                bool running = loop.Tick(fixedStep ? HostLoop.DefaultFrameTime : FrameTimes.Coarse(Raylib.GetFrameTime()));
                bool last = !running || (options.Frames is int n && loop.Frame >= n);
                Raylib.BeginDrawing();
                renderer.Draw();
                overlay.Draw();
                if (last && options.Screenshot != null && !SaveScreenshot(options.Screenshot)) exitCode = 1;
                Raylib.EndDrawing();
                input.Feed();
                long now = Stopwatch.GetTimestamp();
                stats.Add(Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds);
                frameStart = now;
                if (last) break;
                pacer.Wait(engine.Time.targetFrameRate, input.Feed);
            }
        }
        finally
        {
            if (options.Stats) Console.WriteLine("frame times: " + stats.Summarize());
        }
        return exitCode;
    }

    /// <summary>Launch to first picture, from the process's own start time.</summary>
    static void PrintFirstFrame()
    {
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(FormattableString.Invariant($"first frame: {sinceStart.TotalMilliseconds:0} ms after launch ({StartupMarks.Summarize()})"));
        Console.Out.Flush();
    }

    bool SaveScreenshot(string path)
    {
        // Read the back buffer before the swap, so the picture is the frame just drawn.
        Rlgl.DrawRenderBatchActive();
        // The folder was made before the window opened; if it has gone since, saying so is enough.
        if (ScreenshotPath.Prepare(path) is string why)
        {
            engine.Log.Write($"screenshot {path} could not be saved ({why})");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        // A failed save is reported by the line below; raylib's own warning would be a second one.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        bool ok = Raylib.ExportImage(image, path);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.UnloadImage(image);
        engine.Log.Write(ok ? $"screenshot saved to {path}" : $"screenshot {path} could not be saved");
        return ok;
    }
}
