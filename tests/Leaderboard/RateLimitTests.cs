using System.Net;

namespace Trilane.Tests.Leaderboard;

public class RateLimitTests
{
    [Fact]
    public async Task TooManyRequestsFromOneAddressGet429WithRetryAfter()
    {
        await using var b = await TestBoard.Start("sqlite", adjust: s => { s.RatePerSecond = 1; s.RateBurst = 5; });
        var statuses = new List<HttpStatusCode>();
        HttpResponseMessage? refused = null;
        for (int i = 0; i < 12; i++)
        {
            var r = await b.Send($"/lb/{TestBoard.Read}/pipe/0/10");
            statuses.Add(r.StatusCode);
            if (r.StatusCode == HttpStatusCode.TooManyRequests) refused ??= r; else r.Dispose();
        }
        Assert.True(statuses.Take(5).All(s => s == HttpStatusCode.OK), string.Join(",", statuses));
        Assert.NotNull(refused);
        using (refused)
        {
            Assert.True(refused!.Headers.RetryAfter?.Delta is { TotalSeconds: >= 1 }, refused.Headers.ToString());
            Assert.NotEqual("", await refused.Content.ReadAsStringAsync());
        }
        // Writes are limited alike and a refused write changes nothing. On a busy machine a token
        // may come back between two requests, so the bucket is emptied again until the write meets it.
        string ann = await b.QuickAccount("ann");
        HttpStatusCode write = HttpStatusCode.OK;
        int score = 0;
        for (int round = 0; round < 20 && write != HttpStatusCode.TooManyRequests; round++)
        {
            for (int i = 0; i < 6; i++) (await b.Send($"/lb/{TestBoard.Read}/pipe/0/1")).Dispose();
            score = 5 + round;
            write = (await b.Add("ann", score, ann)).status;
        }
        Assert.Equal(HttpStatusCode.TooManyRequests, write);
        await Task.Delay(2100);
        Assert.DoesNotContain($"ann|{score}|", await b.ReadOne("ann"));
    }

    [Fact]
    public async Task TheDefaultLimitIsGenerousForOneGame()
    {
        await using var b = await TestBoard.Start("sqlite", adjust: s => { s.RatePerSecond = new Trilane.Leaderboard.LeaderboardSettings().RatePerSecond; s.RateBurst = new Trilane.Leaderboard.LeaderboardSettings().RateBurst; });
        for (int i = 0; i < 60; i++) Assert.Equal(HttpStatusCode.OK, (await b.Get($"/lb/{TestBoard.Read}/pipe/0/10")).status);
    }
}
