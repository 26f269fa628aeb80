using System.Threading.RateLimiting;

namespace Trilane.Leaderboard.Http;

/// <summary>
/// One client address's allowance: <c>limit</c> requests at once, refilled by <c>perPeriod</c> at
/// the end of every whole <c>period</c> since the last refill, never past the limit. It counts on
/// the service's clock, so a test can move time instead of waiting for it; the framework's token
/// bucket reads the machine's clock only. A refusal carries the wait until the refill that covers it.
/// </summary>
public sealed class TokenBucket : RateLimiter
{
    static readonly RateLimitLease Granted = new Lease(true, null);

    readonly object gate = new();
    readonly TimeProvider clock;
    readonly int limit, perPeriod;
    readonly TimeSpan period;
    readonly long periodTicks;
    int tokens;
    long refilledAt, lastTaken, granted, refused;

    public TokenBucket(int limit, int perPeriod, TimeSpan period, TimeProvider clock)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(perPeriod, 1);
        if (period <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(period));
        this.limit = limit;
        this.perPeriod = perPeriod;
        this.period = period;
        this.clock = clock;
        periodTicks = Math.Max(1, (long)(period.TotalSeconds * clock.TimestampFrequency));
        tokens = limit;
        refilledAt = lastTaken = clock.GetTimestamp();
    }

    /// <summary>Full, so forgetting it loses nothing: a new bucket for the address starts full too.</summary>
    public override TimeSpan? IdleDuration
    {
        get
        {
            lock (gate)
            {
                long now = clock.GetTimestamp();
                Refill(now);
                return tokens == limit ? clock.GetElapsedTime(lastTaken, now) : null;
            }
        }
    }

    public override RateLimiterStatistics? GetStatistics()
    {
        lock (gate)
        {
            Refill(clock.GetTimestamp());
            return new RateLimiterStatistics { CurrentAvailablePermits = tokens, TotalSuccessfulLeases = granted, TotalFailedLeases = refused };
        }
    }

    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(permitCount, limit);
        lock (gate)
        {
            long now = clock.GetTimestamp();
            Refill(now);
            if (tokens >= Math.Max(1, permitCount))
            {
                tokens -= permitCount;
                if (permitCount > 0) lastTaken = now;
                granted++;
                return Granted;
            }
            refused++;
            long periods = (Math.Max(1, permitCount) - tokens + perPeriod - 1) / perPeriod;
            var wait = TimeSpan.FromTicks(period.Ticks * periods) - clock.GetElapsedTime(refilledAt, now);
            return new Lease(false, wait > TimeSpan.Zero ? wait : TimeSpan.Zero);
        }
    }

    /// <summary>Nothing waits in line: a request over the limit is answered at once.</summary>
    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
        new(AttemptAcquireCore(permitCount));

    void Refill(long now)
    {
        long elapsed = now - refilledAt;
        if (elapsed < periodTicks) return;
        long periods = elapsed / periodTicks;
        refilledAt += periods * periodTicks;
        // A long quiet spell fills the bucket however many refills it held.
        tokens = periods >= limit ? limit : (int)Math.Min(limit, tokens + periods * perPeriod);
    }

    sealed class Lease(bool acquired, TimeSpan? retryAfter) : RateLimitLease
    {
        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => retryAfter is null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            if (metadataName == MetadataName.RetryAfter.Name && retryAfter is TimeSpan after)
            {
                metadata = after;
                return true;
            }
            metadata = null;
            return false;
        }
    }
}
