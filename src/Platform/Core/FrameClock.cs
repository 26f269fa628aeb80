namespace Trilane.Platform;

/// <summary>
/// The engine's clock as a <see cref="TimeProvider"/>: it stands still between frames and moves
/// by each frame's unscaled time, whatever the time scale. Whatever waits inside the game (the
/// board client's pauses, among others) reads it, so a headless host that steps frames moves
/// every wait forward, and nothing waits on the wall clock behind the frames' back.
/// </summary>
public sealed class FrameClock : TimeProvider
{
    readonly GameTime time;
    readonly DateTimeOffset start;

    internal FrameClock(GameTime time, DateTimeOffset start)
    {
        this.time = time;
        this.start = start;
    }

    /// <summary>The moment the host started plus the unscaled time of every frame since.</summary>
    public override DateTimeOffset GetUtcNow() => start + Elapsed;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Elapsed.Ticks;

    /// <summary>Unscaled time since the host started.</summary>
    public TimeSpan Elapsed => TimeSpan.FromSeconds(time.unscaledTime);

    /// <summary>Frames of a waiting task, one by one, until <paramref name="clock"/> has moved on by <paramref name="span"/>.</summary>
    public static IEnumerable<object?> Wait(TimeProvider clock, TimeSpan span)
    {
        long start = clock.GetTimestamp();
        while (clock.GetElapsedTime(start) < span) yield return null;
    }

    /// <summary>
    /// Refused: a timer of this clock could only fire between frames, on another thread. A task
    /// waits for it frame by frame instead (<see cref="WaitForSeconds"/>, or until
    /// <see cref="GetUtcNow"/> passes a moment).
    /// </summary>
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        throw new NotSupportedException("the frame clock has no timers: a waiting task waits for it frame by frame");
}
