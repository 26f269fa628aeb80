namespace Trilane.Platform;

/// <summary>
/// The one frame loop every host runs: the window, the headless command line and the tests.
/// Before each frame it lets the host queue its input, then steps the engine, then lets the host
/// play and draw what the frame made.
/// </summary>
public sealed class HostLoop
{
    /// <summary>The frame time of scripted and headless runs, and the window's target.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    public HostLoop(Engine engine) => Engine = engine;

    public Engine Engine { get; }
    /// <summary>Frames run so far; the frame being run is counted from 1.</summary>
    public int Frame { get; private set; }
    /// <summary>Called with the number of the frame about to run: queue input here.</summary>
    public Action<int>? BeforeFrame { get; set; }
    /// <summary>Called after the engine has stepped: sound, drawing.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>Runs one frame; false once the game has asked to quit.</summary>
    public bool Tick(float realDelta)
    {
        Frame++;
        BeforeFrame?.Invoke(Frame);
        Engine.Step(realDelta);
        AfterFrame?.Invoke();
        return !Engine.QuitRequested;
    }

    /// <summary>
    /// Runs frames of a fixed time until the count is reached, the game quits or
    /// <paramref name="stop"/> (asked before each frame) says so; returns the frames run.
    /// </summary>
    public int Run(int frames, float frameTime = DefaultFrameTime, Func<bool>? stop = null)
    {
        int start = Frame;
        while (Frame - start < frames && stop?.Invoke() != true && Tick(frameTime)) { }
        return Frame - start;
    }
}
