using System.Diagnostics;
using Raylib_cs;
using Trilane.Desktop.Rendering;
using Trilane.Desktop.X11;
using Trilane.Platform;

namespace Trilane.Desktop;

/// <summary>Where a frame's time went (milliseconds): input, the engine's step and the sound; the drawing calls; the driver's finish and the wait for the slot; the present.</summary>
public readonly record struct FrameParts(double StepMs, double DrawMs, double WaitMs, double PresentMs);

/// <summary>The window: feeds input, steps the engine, plays sound and draws, once per frame.</summary>
public sealed class DesktopHost
{
    readonly Task<Engine> ready;
    readonly GameLog log;
    readonly CommandLineOptions options;
    Engine engine = null!;
    SceneRenderer? renderer;
    AudioBackend? audio;
    FrameOverlay overlay = null!;
    InputMapper input = null!;
    RawButtons? rawButtons;
    HostLoop loop = null!;
    bool closeAsked;
    readonly FramePacer pacer = new();
    // A scripted run (a frame count or key presses) steps by a fixed frame time, so it plays the same on any machine.
    bool fixedStep;
    long presented;
    int exitCode;

    /// <param name="ready">The engine with its first scene, made while the window opens.</param>
    public DesktopHost(Task<Engine> ready, GameLog log, CommandLineOptions options)
    {
        this.ready = ready;
        this.log = log;
        this.options = options;
    }

    public DesktopHost(Engine engine, CommandLineOptions options)
        : this(Task.FromResult(engine), engine.Log, options) { }

    /// <summary>Called once the window's first picture is out: work that would have slowed it may start.</summary>
    public Action? FirstPictureShown { get; init; }

    /// <summary>Asked before each frame: true once the game must end (a signal from outside).</summary>
    public Func<bool>? StopRequested { get; init; }

    /// <summary>Every presented frame's interval, from one present to the next.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>
    /// Whether frames are held to the scene's target rate (on, as the game plays). Off, each frame
    /// follows the last at once: what a frame costs, for the bench.
    /// </summary>
    public bool Paced { get; set; } = true;

    /// <summary>The pacer, for what it measured (its sleeps, the frames it started its schedule from).</summary>
    public FramePacer Pacer => pacer;

    /// <summary>The renderer, between <see cref="Start"/> and <see cref="Stop"/>.</summary>
    public SceneRenderer? Renderer => renderer;

    /// <summary>The engine, once <see cref="Start"/> has it.</summary>
    public Engine Engine => engine;

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Anti-aliasing is the renderer's, applied as it is chosen: the window asks for no multisampling.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        StartupMarks.Mark("window asked");
        Raylib.InitWindow(options.WindowSize.Width, options.WindowSize.Height, "Trilane");
        StartupMarks.Mark("window");
        if (!Raylib.IsWindowReady())
        {
            log.Write("the window cannot be opened");
            return 1;
        }
        // Once the window is open it is closed on every way out, a fault in the start included.
        try
        {
            Start();
            try
            {
                while (!closeAsked && StopRequested?.Invoke() != true && Frame()) { }
            }
            finally
            {
                if (options.Stats) Console.WriteLine("frame times: " + Stats.Summarize());
            }
            if (closeAsked) log.Write("the window was closed");
            return exitCode;
        }
        finally
        {
            Stop();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// On an open window: waits for the engine, shows the loaded scene, then makes what the frames
    /// need (the 3D pass, the input, the sound). <see cref="Frame"/> may follow.
    /// </summary>
    public void Start()
    {
        engine = ready.GetAwaiter().GetResult();
        StartupMarks.Mark("engine");
        // Escape is the game's back key, never a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The pacer waits out each frame's slot itself, reading input as it waits.
        Raylib.SetTargetFPS(0);

        // What the first frames run compiles meanwhile, so the first stepped frame need not stop for it.
        var warm = SceneWarmUp.Start(engine);
        // The first picture goes out before anything it does not need is made.
        renderer = new SceneRenderer(engine);
        renderer.ShowLoadedScene();
        if (options.Stats) PrintFirstFrame();
        FirstPictureShown?.Invoke();
        // From here the X server keeps every press for the loop, which begins after the rest is made.
        rawButtons = RawButtons.TryOpen(Environment.ProcessId, out string? noRawButtons);
        log.Write(rawButtons != null ? "the mouse buttons are read from the X server's input events: every click counts"
            : $"the mouse buttons are read from the window alone ({noRawButtons}): a very quick click may be missed");
        renderer.Prepare3D();
        audio = new AudioBackend(engine);

        input = new InputMapper(engine.Input, rawButtons);
        var script = new ScriptedInput(engine, options, options.Autopilot);
        fixedStep = options.Frames != null || options.Presses.Count > 0 || options.Clicks.Count > 0;
        // And whichever window has the focus.
        input.FollowsFocus = !fixedStep;
        overlay = new FrameOverlay(Stats);
        loop = new HostLoop(engine)
        {
            BeforeFrame = frame =>
            {
                if (input.TakeHostKey(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                if (input.TakeHostKey(KeyboardKey.F3)) overlay.Visible = !overlay.Visible;
                script.BeforeFrame(frame);
            },
            AfterFrame = audio.Update,
        };
        // Raylib reads the input at the end of each drawn frame and at each poll of the pacer; each
        // reading is fed exactly once, right after it, so nothing is lost and nothing counts twice.
        Fed();
        WaitFor(warm);
        presented = Stopwatch.GetTimestamp();
    }

    /// <summary>The warm-up has had the first picture's time; a slow one is waited for a little, a failed one only costs a slower first frame.</summary>
    void WaitFor(Task warm)
    {
        try
        {
            if (!warm.Wait(TimeSpan.FromSeconds(2))) engine.Log.Write("the code warm-up is slow; the first frames compile what it has not");
        }
        catch (AggregateException e)
        {
            engine.Log.Write($"the code warm-up failed ({e.InnerException?.Message}); the first frames compile their code themselves");
        }
    }

    /// <summary>
    /// One frame: input, the engine's step and the sound, the drawing, the wait for the frame's
    /// slot (paced), and the present. False once the game quits or the last frame of --frames is shown.
    /// </summary>
    public bool Frame()
    {
        long begun = Stopwatch.GetTimestamp();
        // The first frame steps one frame's time, not the time the start took since the first picture;
        // the clock in steps of about 15 µs: a recorded run's frame times then take a byte or two each.
        bool running = loop.Tick(fixedStep || loop.Frame == 0 ? HostLoop.DefaultFrameTime : FrameTimes.Coarse(Raylib.GetFrameTime()));
        bool last = !running || (options.Frames is int n && loop.Frame >= n);
        long stepped = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        renderer!.Draw();
        overlay.Draw();
        if (last && options.Screenshot != null && !SaveScreenshot(options.Screenshot)) exitCode = 1;
        long drawn = Stopwatch.GetTimestamp();
        int fps = Paced && !last ? engine.Time.targetFrameRate : 0;
        if (fps > 0)
        {
            // The picture is finished first and shown when its slot ends: the work's jitter moves no present.
            DriverFinish.Now();
            pacer.WaitForSlot(fps, PollInput);
        }
        else pacer.WaitForSlot(0, PollInput);
        long waited = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        Fed();
        long now = Stopwatch.GetTimestamp();
        Stats.Add(Stopwatch.GetElapsedTime(presented, now).TotalMilliseconds);
        LastParts = new FrameParts(Ms(begun, stepped), Ms(stepped, drawn), Ms(drawn, waited), Ms(waited, now));
        presented = now;
        return !last;
    }

    static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    /// <summary>Where the last frame's time went, in milliseconds.</summary>
    public FrameParts LastParts { get; private set; }

    void PollInput()
    {
        Raylib.PollInputEvents();
        Fed();
    }

    /// <summary>
    /// After each poll of raylib's input: its events go to the engine, and its close request (the
    /// window manager's ✕), which raylib keeps only until its next poll, is kept here.
    /// </summary>
    void Fed()
    {
        input.Feed();
        closeAsked |= Raylib.WindowShouldClose();
    }

    /// <summary>The window has been asked to close (its ✕).</summary>
    public bool CloseAsked => closeAsked;

    /// <summary>Lets go of what <see cref="Start"/> made; the window stays open.</summary>
    public void Stop()
    {
        renderer?.Dispose();
        audio?.Dispose();
        rawButtons?.Dispose();
        renderer = null;
        audio = null;
        rawButtons = null;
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
