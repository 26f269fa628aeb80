using System.Threading.RateLimiting;
using Trilane.Leaderboard.Http;

namespace Trilane.Tests.Leaderboard;

/// <summary>
/// One address's bucket on a clock the test moves: the wait a refusal names, and when the
/// partitioned limiter may forget it (only once it is full again, so forgetting gives nothing away).
/// </summary>
public class TokenBucketTests
{
    static TimeSpan? RetryAfter(RateLimitLease lease) =>
        lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : null;

    [Fact]
    public void ARefusalNamesTheWaitUntilTheRefillThatCoversIt()
    {
        var clock = new SettableClock();
        using var bucket = new TokenBucket(3, 1, TimeSpan.FromSeconds(1), clock);
        Assert.True(bucket.AttemptAcquire(3).IsAcquired);
        clock.Advance(TimeSpan.FromMilliseconds(400));
        using (var one = bucket.AttemptAcquire())
        {
            Assert.False(one.IsAcquired);
            Assert.Equal(TimeSpan.FromMilliseconds(600), RetryAfter(one));
        }
        // Two more need two refills.
        Assert.Equal(TimeSpan.FromMilliseconds(1600), RetryAfter(bucket.AttemptAcquire(2)));
        // Asking for none only asks whether one is there, and takes nothing.
        Assert.False(bucket.AttemptAcquire(0).IsAcquired);
        clock.Advance(TimeSpan.FromMilliseconds(600));
        Assert.True(bucket.AttemptAcquire(0).IsAcquired);
        Assert.Equal(1, bucket.GetStatistics()!.CurrentAvailablePermits);
        Assert.Throws<ArgumentOutOfRangeException>(() => bucket.AttemptAcquire(4));
        Assert.Equal((2, 3), (bucket.GetStatistics()!.TotalSuccessfulLeases, bucket.GetStatistics()!.TotalFailedLeases));
    }

    [Fact]
    public void ItIsIdleOnlyOnceFullAgainAndCountsTheIdleTimeFromItsLastRequest()
    {
        var clock = new SettableClock();
        using var bucket = new TokenBucket(4, 2, TimeSpan.FromSeconds(1), clock);
        Assert.Equal(TimeSpan.Zero, bucket.IdleDuration);
        Assert.True(bucket.AttemptAcquire(4).IsAcquired);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Null(bucket.IdleDuration);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(TimeSpan.FromSeconds(2), bucket.IdleDuration);
        clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(TimeSpan.FromSeconds(32), bucket.IdleDuration);
    }

    [Theory]
    [InlineData(0, 1, 1000)]
    [InlineData(1, 0, 1000)]
    [InlineData(1, 1, 0)]
    public void ABucketThatCouldNeverServeIsRefused(int limit, int perPeriod, int periodMs) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new TokenBucket(limit, perPeriod, TimeSpan.FromMilliseconds(periodMs), new SettableClock()));
}
