/*
 * Measures the limiter by counting: a test sends reads until one is refused, moves the clock, and
 * counts again. Each count leaves the caller's bucket empty, which is the starting point of the
 * next step, so counts and clock moves cannot be reordered freely. The clock stands still between
 * moves, so the counts are exact however slowly the requests run.
 */
using System.Net;
using Trilane.Leaderboard;

namespace Trilane.Tests.Leaderboard;

/// <summary>
/// The per-address limit over real HTTP, on a clock the test moves: exactly the burst at once,
/// exactly the rate per second after, never more than the burst however long the quiet.
/// </summary>
public class RateLimitTests
{
    static Task<TestBoard> Board(SettableClock clock, int perSecond, int burst) =>
        TestBoard.Start("sqlite", adjust: s => { s.RatePerSecond = perSecond; s.RateBurst = burst; }, clock: clock);

    /// <summary>Sends reads until one is refused; how many were answered (at most <paramref name="most"/> + 1 are sent).</summary>
    static async Task<int> AnsweredBeforeRefusal(TestBoard b, int most = 300)
    {
        // The refused request is not counted, so a bucket of 5 returns 5 after six sends. Any
        // answer other than 200 or 429 fails the test instead of being counted.
        for (int answered = 0; answered <= most; answered++)
        {
            using var r = await b.Send($"/lb/{TestBoard.Read}/pipe/0/1");
            if (r.StatusCode == HttpStatusCode.TooManyRequests) return answered;
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        // No refusal came at all: a value that no expected count can equal, so a missing limit
        // fails the caller's comparison.
        return int.MaxValue;
    }

    [Fact]
    public async Task TheShippedLimitIsAHundredAtOnceThenFiftyEachSecond()
    {
        var clock = new SettableClock();
        var shipped = new LeaderboardSettings();
        await using var b = await Board(clock, shipped.RatePerSecond, shipped.RateBurst);
        Assert.Equal(100, await AnsweredBeforeRefusal(b));
        // Refill comes in whole seconds, not in fractions: 999 ms after the bucket was emptied
        // there is still nothing, and the next millisecond brings all 50. Two further seconds then
        // bring 2 * 50 = 100, just the burst.
        clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.Equal(0, await AnsweredBeforeRefusal(b));
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(50, await AnsweredBeforeRefusal(b));
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(100, await AnsweredBeforeRefusal(b));
        // An hour of quiet still allows only the burst.
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(100, await AnsweredBeforeRefusal(b));
    }

    [Theory]
    [InlineData(5, 1)]
    [InlineData(3, 2)]
    public async Task BurstAndRefillAreExact(int burst, int perSecond)
    {
        var clock = new SettableClock();
        await using var b = await Board(clock, perSecond, burst);
        Assert.Equal(burst, await AnsweredBeforeRefusal(b));
        for (int second = 1; second <= 3; second++)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(perSecond, await AnsweredBeforeRefusal(b));
        }
        // Refills that arrive while nobody asks add up, up to the burst.
        clock.Advance(TimeSpan.FromSeconds(2));
        // With burst 5 and rate 1, two quiet seconds give 2; with burst 3 and rate 2 they would
        // give 4, and the burst cuts that to 3.
        Assert.Equal(Math.Min(burst, 2 * perSecond), await AnsweredBeforeRefusal(b));
        clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(burst, await AnsweredBeforeRefusal(b));
    }

    [Fact]
    public async Task ARefusalSaysWhenToComeBackAndARefusedWriteChangesNothing()
    {
        var clock = new SettableClock();
        await using var b = await Board(clock, 1, 5);
        Assert.Equal(5, await AnsweredBeforeRefusal(b));
        // 600 ms of the second are left, and the header states them as one whole second.
        clock.Advance(TimeSpan.FromMilliseconds(400));
        using (var refused = await b.Send($"/lb/{TestBoard.Read}/pipe-get/"))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(1), refused.Headers.RetryAfter?.Delta);
            Assert.Equal("too many requests, try again later", await refused.Content.ReadAsStringAsync());
        }
        // Writes are limited alike and a refused write changes nothing.
        string ann = await b.QuickAccount("ann");
        Assert.Equal(HttpStatusCode.TooManyRequests, (await b.Add("ann", 5, ann)).status);
        // The read below needs a filled bucket: a refusal's text would not contain the score
        // either, and the check would then prove nothing.
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.DoesNotContain("ann|5|", await b.ReadOne("ann"));
    }

    [Fact]
    public async Task EachAddressHasABucketOfItsOwn()
    {
        var clock = new SettableClock();
        await using var b = await Board(clock, 1, 3);
        Assert.Equal(3, await AnsweredBeforeRefusal(b));
        using var other = IdleConnections.NormalClient(IdleConnections.Client(2), fresh: false);
        // This client comes from another loopback address, so the bucket emptied above does not
        // affect it. Health requests draw on the limit like the reads do.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await other.GetAsync(b.Server.BaseAddress + "/health")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await other.GetAsync(b.Server.BaseAddress + "/health")).StatusCode);
    }

    [Fact]
    public async Task TheDefaultLimitIsGenerousForOneGame()
    {
        await using var b = await TestBoard.Start("sqlite", adjust: s => { s.RatePerSecond = new LeaderboardSettings().RatePerSecond; s.RateBurst = new LeaderboardSettings().RateBurst; });
        // Sixty reads fit in the burst of 100, so the result does not depend on any refill while
        // they run.
        for (int i = 0; i < 60; i++) Assert.Equal(HttpStatusCode.OK, (await b.Get($"/lb/{TestBoard.Read}/pipe/0/10")).status);
    }
}
