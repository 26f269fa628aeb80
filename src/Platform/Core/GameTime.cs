namespace Trilane.Platform;

/// <summary>
/// The clock of one host: game time (scaled), unscaled time and the frame counter. The host
/// moves it by each frame's time (the window by the interval it measured, headless runs and
/// tests by a fixed step); nothing else in the engine or the game reads the wall clock to wait.
/// </summary>
public sealed class GameTime
{
    public GameTime() => Clock = new FrameClock(this, DateTimeOffset.UtcNow);

    /// <summary>The unscaled time as a <see cref="TimeProvider"/>, for what waits in real seconds while the world may be frozen.</summary>
    public FrameClock Clock { get; }

    /// <summary>A long stall (a debugger, a dragged window) counts as at most this much time.</summary>
    public const float MaxFrameTime = 1f / 3f;
    public const float FixedStep = 0.02f;

    /// <summary>Game time of the last frame: real frame time × time scale.</summary>
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Game time since the host started, in seconds.</summary>
    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    public float timeScale { get; set; } = 1f;
    public float fixedDeltaTime => FixedStep;
    public int frameCount { get; private set; }
    /// <summary>The frame rate a scene asks for; the desktop host applies it.</summary>
    public int targetFrameRate { get; set; } = 60;

    /// <summary>Where the clock stands: what a recording starts from and its replay returns to.</summary>
    public ClockState State => new(time, unscaledTime, frameCount, timeScale);

    /// <summary>
    /// Sets the clock to a recorded state. Waits and delayed calls keep absolute times, so a
    /// replay starts from the recorded times, not merely the recorded frames: the same sums,
    /// the same roundings.
    /// </summary>
    public void Restore(ClockState state)
    {
        time = state.Time;
        unscaledTime = state.UnscaledTime;
        frameCount = state.FrameCount;
        timeScale = state.TimeScale;
    }

    internal void Advance(float realDelta)
    {
        if (!(realDelta >= 0)) realDelta = 0;
        unscaledDeltaTime = MathF.Min(realDelta, MaxFrameTime);
        deltaTime = unscaledDeltaTime * Math.Max(0f, timeScale);
        time += deltaTime;
        unscaledTime += unscaledDeltaTime;
        frameCount++;
    }
}

/// <summary>A moment of a host's clock: game time, real time, the frame count and the time scale.</summary>
public readonly record struct ClockState(double Time, double UnscaledTime, int FrameCount, float TimeScale);
