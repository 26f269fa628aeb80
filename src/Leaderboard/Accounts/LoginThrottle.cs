namespace Trilane.Leaderboard.Accounts;

/// <summary>
/// Failed log-ins per account name: after <see cref="MaxFailures"/> within
/// <see cref="Window"/>, further attempts on that name are refused until the window has passed,
/// so a password cannot be guessed at the service's speed. Kept in memory per instance, at most
/// <see cref="Capacity"/> names (the oldest go first).
/// </summary>
public sealed class LoginThrottle(TimeProvider clock)
{
    public const int MaxFailures = 8;
    public const int Capacity = 10_000;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    readonly object gate = new();
    readonly Dictionary<string, (int count, DateTimeOffset first)> failures = new(StringComparer.Ordinal);

    /// <summary>How long the name must wait before its next attempt, or zero.</summary>
    public TimeSpan Wait(string name)
    {
        lock (gate)
        {
            if (!failures.TryGetValue(name, out var f)) return TimeSpan.Zero;
            var now = clock.GetUtcNow();
            if (now - f.first >= Window) { failures.Remove(name); return TimeSpan.Zero; }
            return f.count >= MaxFailures ? f.first + Window - now : TimeSpan.Zero;
        }
    }

    public void Failed(string name)
    {
        lock (gate)
        {
            var now = clock.GetUtcNow();
            if (failures.TryGetValue(name, out var f) && now - f.first < Window) failures[name] = (f.count + 1, f.first);
            else
            {
                if (failures.Count >= Capacity)
                {
                    var oldest = failures.MinBy(kv => kv.Value.first).Key;
                    failures.Remove(oldest);
                }
                failures[name] = (1, now);
            }
        }
    }

    public void Succeeded(string name)
    {
        lock (gate) failures.Remove(name);
    }
}
