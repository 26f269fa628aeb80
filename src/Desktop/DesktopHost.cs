using System.Diagnostics;
using Raylib_cs;
using Trilane.Desktop.Rendering;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Desktop;

/// <summary>The window: feeds input, steps the engine, plays sound and draws, once per frame.</summary>
public sealed class DesktopHost
{
    readonly Engine engine;
    readonly CommandLineOptions options;

    public DesktopHost(Engine engine, CommandLineOptions options)
    {
        this.engine = engine;
        this.options = options;
    }

    public int Run()
    {
        var flags = ConfigFlags.ResizableWindow;
        // Multisampling is fixed when the window is made, so the stored choice is read here.
        if (Math.Max(engine.Quality.antiAliasing, engine.Prefs.GetInt(PrefKeys.AA)) >= 2) flags |= ConfigFlags.Msaa4xHint;
        // The fonts rasterise on worker threads while the window opens.
        FontSet.Preload();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(1280, 720, "Trilane");
        if (!Raylib.IsWindowReady())
        {
            engine.Log.Write("the window cannot be opened");
            return 1;
        }
        // Escape is the game's back key, never a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        int fps = engine.Time.targetFrameRate;
        Raylib.SetTargetFPS(fps);

        var input = new InputMapper(engine.Input);
        var audio = new AudioBackend(engine);
        var renderer = new SceneRenderer(engine);
        renderer.WarmUp();
        var script = new ScriptedInput(engine, options, options.Autopilot);
        // A scripted run (a frame count or key presses) steps by a fixed 1/60 s, so it plays the same on any machine.
        bool fixedStep = options.Frames != null || options.Presses.Count > 0;
        var stats = new FrameStats();
        var overlay = new FrameOverlay(stats);
        long frameStart = Stopwatch.GetTimestamp();
        int frame = 0;
        int exitCode = 0;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                if (engine.Time.targetFrameRate != fps)
                {
                    fps = engine.Time.targetFrameRate;
                    Raylib.SetTargetFPS(fps);
                }
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                if (Raylib.IsKeyPressed(KeyboardKey.F3)) overlay.Visible = !overlay.Visible;

                input.Feed();
                script.BeforeFrame(frame + 1);
                engine.Step(fixedStep ? 1f / 60f : Raylib.GetFrameTime());
                audio.Update();

                frame++;
                bool last = engine.QuitRequested || (options.Frames is int n && frame >= n);
                Raylib.BeginDrawing();
                renderer.Draw();
                overlay.Draw();
                if (last && options.Screenshot != null && !SaveScreenshot(options.Screenshot)) exitCode = 1;
                Raylib.EndDrawing();
                long now = Stopwatch.GetTimestamp();
                stats.Add(Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds);
                frameStart = now;
                if (frame == 1 && options.Stats) PrintFirstFrame();
                if (last) break;
            }
        }
        finally
        {
            if (options.Stats) Console.WriteLine("frame times: " + stats.Summarize());
            renderer.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>Launch to first picture, from the process's own start time.</summary>
    static void PrintFirstFrame()
    {
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(FormattableString.Invariant($"first frame: {sinceStart.TotalMilliseconds:0} ms after launch"));
        Console.Out.Flush();
    }

    bool SaveScreenshot(string path)
    {
        // Read the back buffer before the swap, so the picture is the frame just drawn.
        Rlgl.DrawRenderBatchActive();
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        engine.Log.Write(ok ? $"screenshot saved to {path}" : $"screenshot {path} could not be saved");
        return ok;
    }
}
