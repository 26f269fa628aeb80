namespace Trilane.Leaderboard.Accounts;

/// <summary>
/// Password hashing on the service, a few at a time: each check costs a large fraction of a
/// second of one core by design, so without a bound a burst of log-ins would starve every other
/// request. One that cannot start within <see cref="QueueWait"/> is given up (the caller answers 503).
/// </summary>
public sealed class Hashing
{
    public static readonly TimeSpan QueueWait = TimeSpan.FromSeconds(10);

    readonly SemaphoreSlim slots = new(Math.Max(1, Environment.ProcessorCount / 2));

    /// <summary>The work's result, or default with <paramref name="ran"/> false when no slot came free in time.</summary>
    public async Task<(bool ran, T result)> Run<T>(Func<T> work, CancellationToken ct)
    {
        if (!await slots.WaitAsync(QueueWait, ct)) return (false, default!);
        try { return (true, await Task.Run(work, ct)); }
        finally { slots.Release(); }
    }
}
