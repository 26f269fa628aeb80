namespace Trilane.Tests.Leaderboard;

/// <summary>A clock that stands still until a test moves it; it starts at the real time of day.</summary>
public sealed class SettableClock : TimeProvider
{
    readonly DateTimeOffset start = DateTimeOffset.UtcNow;
    long elapsed;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref elapsed);

    public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromTicks(GetTimestamp());

    public void Advance(TimeSpan by) => Interlocked.Add(ref elapsed, by.Ticks);
}
