namespace Trilane.Platform;

/// <summary>
/// Frame times as a recording keeps them: a whole number of ticks of 2^-29 s (about 1.9 ns)
/// from 0 up to <see cref="GameTime.MaxFrameTime"/>. Every float of 1/64 s or more already is
/// one (1/60 s stays exactly 1/60 s); a shorter frame moves by less than a nanosecond. The
/// recorded run steps with the value a record holds, so live play and its replay add up the
/// very same times.
/// </summary>
public static class FrameTimes
{
    public const double TicksPerSecond = 1 << 29;
    /// <summary>The longest frame, in ticks: <see cref="GameTime.MaxFrameTime"/>.</summary>
    public static readonly uint MaxTicks = ToTicks(GameTime.MaxFrameTime);

    /// <summary>The frame time the engine would take (nothing below 0, nothing above the longest frame, no NaN), in ticks.</summary>
    public static uint ToTicks(float frameTime)
    {
        if (!(frameTime > 0)) return 0;
        float clamped = MathF.Min(frameTime, GameTime.MaxFrameTime);
        return (uint)Math.Round(clamped * TicksPerSecond, MidpointRounding.ToEven);
    }

    /// <summary>Exact: a tick count up to the longest frame fits a float's 24 bits at its scale.</summary>
    public static float FromTicks(uint ticks) => (float)(ticks / TicksPerSecond);

    /// <summary>Ticks in a coarse step: 2^-16 s, about 15 µs.</summary>
    public const int CoarseTicks = 1 << 13;

    /// <summary>
    /// A clock's reading rounded to whole coarse steps of 2^-16 s (about 15 µs). A window's
    /// frame times jitter in every bit a float has; rounded so, the change from one frame to the
    /// next is written in a byte or two rather than three or four, and no player can tell.
    /// </summary>
    public static float Coarse(float frameTime) =>
        frameTime > 0 ? FromTicks((uint)(Math.Round(ToTicks(frameTime) / (double)CoarseTicks, MidpointRounding.ToEven) * CoarseTicks)) : 0;
}
