using System.Net;

namespace Trilane.Tests.Leaderboard;

/// <summary>
/// Guessing a password over HTTP, on a clock the test moves: eight wrong passwords hold the
/// account's name for fifteen minutes, whichever form of the name is typed, and a right one
/// forgives the wrong ones before it.
/// </summary>
public class LoginThrottleTests
{
    [Fact]
    public async Task ARightPasswordForgivesTheWrongOnesBeforeIt()
    {
        await using var b = await TestBoard.Start("sqlite", clock: new SettableClock());
        await b.QuickAccount("ann");
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 7; i++) Assert.Equal(HttpStatusCode.Forbidden, (await b.LogIn("ann", "guess" + i)).status);
            Assert.Equal(HttpStatusCode.OK, (await b.LogIn("ann", "pw")).status);
        }
    }

    [Fact]
    public async Task EightWrongPasswordsHoldTheNameForFifteenMinutesWhicheverFormIsTyped()
    {
        var clock = new SettableClock();
        await using var b = await TestBoard.Start("sqlite", clock: clock);
        await b.QuickAccount("Zo\u00eb");
        // Typed decomposed, the name is still that account's.
        for (int i = 0; i < 8; i++) Assert.Equal(HttpStatusCode.Forbidden, (await b.LogIn("Zoe\u0308", "guess" + i)).status);
        foreach (var typed in new[] { "Zo\u00eb", "Zoe\u0308" })
        {
            using var held = await LogIn(b, typed, "pw");
            Assert.Equal(HttpStatusCode.TooManyRequests, held.StatusCode);
            Assert.Equal(TimeSpan.FromMinutes(15), held.Headers.RetryAfter?.Delta);
        }
        clock.Advance(TimeSpan.FromMinutes(15) - TimeSpan.FromSeconds(1));
        using (var last = await LogIn(b, "Zo\u00eb", "pw"))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, last.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(1), last.Headers.RetryAfter?.Delta);
        }
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await b.LogIn("Zoe\u0308", "pw")).status);
    }

    /// <summary>A log-in with its whole answer, headers included.</summary>
    static async Task<HttpResponseMessage> LogIn(TestBoard b, string name, string password)
    {
        using var http = new HttpClient();
        return await http.PostAsync(b.Server.BaseAddress + $"/lb/{TestBoard.Write}/account/login",
            new FormUrlEncodedContent(TestBoard.Form(("name", name), ("password", password))));
    }
}
