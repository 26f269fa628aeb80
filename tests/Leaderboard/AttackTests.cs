using System.Net;
using Trilane.Game.Online;
using static Trilane.Tests.Leaderboard.TestBoard;

namespace Trilane.Tests.Leaderboard;

/// <summary>
/// What a player holding only what the game ships (its board codes, the public reads) tries
/// against another player's entry, over real HTTP on SQLite and PostgreSQL: nothing changes the
/// victim's entry and nothing answers a secret.
/// </summary>
public class AttackTests(PostgresServer pg) : IClassFixture<PostgresServer>
{
    public static TheoryData<string> Backends => BoardRequestTests.Backends;

    // What every copy of the game carries.
    static readonly OnlineSettings Shipped = OnlineSettings.Default;

    sealed record Scene(TestBoard Board, string Victim, string Mallory, string Before) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Board.DisposeAsync();
    }

    async Task<Scene> Victim(string backend)
    {
        var b = await Start(backend, pg);
        string victim = await b.Account("victim", "victimpass");
        Assert.Equal(HttpStatusCode.OK, (await b.Add("victim", 5000, victim)).status);
        Assert.Equal(HttpStatusCode.OK, (await b.Gift("victim", 300)).status);
        string mallory = await b.Account("mallory", "mallorypass");
        return new Scene(b, victim, mallory, await b.ReadOne("victim"));
    }

    /// <summary>The bearer secrets an attacker can come by: none, made up, the shipped codes, their own session.</summary>
    static string?[] Bearers(Scene s) => [null, "", "trl1_" + new string('A', 43), Shipped.PrivateCode, Shipped.PublicCode, s.Mallory];

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task NobodyRaisesOrLowersAnotherPlayersScore(string backend)
    {
        await using var s = await Victim(backend);
        var b = s.Board;
        // An earlier build's forms, which took any name: the short one, and the full one with an empty text.
        await b.Get($"/lb/{Shipped.PrivateCode}/add/victim/2000000000");
        await b.Get($"/lb/{Shipped.PrivateCode}/add/victim/2000000000/0/");
        await b.Get($"/lb/{Shipped.PrivateCode}/add/victim/0/0/x");
        foreach (var bearer in Bearers(s))
        {
            var raise = await b.Add("victim", 2_000_000_000, bearer);
            Assert.True((int)raise.status is 401 or 403, $"{bearer}: {raise.status} {raise.text}");
            await b.Add("victim", 0, bearer);
        }
        Assert.Equal(s.Before, await b.ReadOne("victim"));
        // The victim's own game still writes.
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.Add("victim", 5001, s.Victim));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task NobodyGivesOrTakesAnotherPlayersGift(string backend)
    {
        await using var s = await Victim(backend);
        var b = s.Board;
        await b.Get($"/lb/{Shipped.PrivateCode}/add/victim/5000/-2000000000/");
        foreach (var bearer in Bearers(s))
        {
            var gift = await b.Gift("victim", -2_000_000_000, bearer);
            Assert.Equal(HttpStatusCode.Forbidden, gift.status);
        }
        // A claim takes the claimant's own gift only.
        Assert.Equal((HttpStatusCode.OK, "0"), await b.Claim(s.Mallory, "mallory-claim-1"));
        Assert.Equal(s.Before, await b.ReadOne("victim"));
        Assert.Equal((HttpStatusCode.OK, "300"), await b.Claim(s.Victim, "victim-claim-1"));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task NobodyDeletesRenamesOrTakesOverAnotherPlayersEntry(string backend)
    {
        await using var s = await Victim(backend);
        var b = s.Board;
        await b.Get($"/lb/{Shipped.PrivateCode}/delete/victim?re=1&text=");
        foreach (var bearer in Bearers(s))
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await b.OperatorDelete("victim", bearer)).status);
            await b.Post($"/lb/{Shipped.PrivateCode}/account/delete", Form(("password", "victimpass")), bearer);
        }
        Assert.Equal(s.Before, await b.ReadOne("victim"));
        // The name is the victim's: not made again, not taken by a rename, nor by a look-alike.
        Assert.Equal(HttpStatusCode.Conflict, (await b.Create("victim", "mine now")).status);
        Assert.Equal(HttpStatusCode.Conflict, (await b.Create("v\u0456ctim", "mine now")).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Create("victim ", "mine now")).status);
        Assert.Equal(HttpStatusCode.Conflict, (await b.Post($"/lb/{Shipped.PrivateCode}/account/rename", Form(("name", "victim")), s.Mallory)).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Post($"/lb/{Shipped.PrivateCode}/account/rename", Form(("name", "renamed")))).status);
        Assert.Equal(s.Before, await b.ReadOne("victim"));
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.Add("victim", 6000, s.Victim));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task NobodyLogsInAsAnotherPlayerNorReadsASecret(string backend)
    {
        await using var s = await Victim(backend);
        var b = s.Board;
        foreach (var guess in new[] { "", "victim", Shipped.PrivateCode, "pbkdf2-sha512$210000$AAAAAAAAAAAAAAAAAAAAAA$AAAA" })
        {
            var (status, text) = await b.LogIn("victim", guess);
            Assert.True((int)status is 400 or 403, $"{guess}: {status} {text}");
            var legacy = await b.Post($"/lb/{Shipped.PrivateCode}/account/legacy", Form(("name", "victim"), ("credential", guess)));
            Assert.True((int)legacy.status is 400 or 403, $"{guess}: {legacy.status} {legacy.text}");
        }
        // Every read a player can make: one entry, ranges, and the whole board (refused without the operator key).
        var answers = new List<string> { await b.ReadOne("victim"), string.Join('\n', await b.Range(0, 1000)) };
        foreach (var bearer in Bearers(s))
        {
            var whole = await b.GetWith($"/lb/{Shipped.PublicCode}/pipe-get/", bearer);
            Assert.Equal(HttpStatusCode.Forbidden, whole.status);
            answers.Add(whole.text);
        }
        answers.Add(string.Join('\n', await b.All()));
        foreach (var answer in answers)
        {
            Assert.DoesNotContain("victimpass", answer);
            Assert.DoesNotContain("pbkdf2", answer);
            Assert.DoesNotContain(s.Victim, answer);
            Assert.DoesNotContain("trl1_", answer);
        }
        Assert.All(await b.All(), line => Assert.Equal("", line.Split('|')[3]));
    }
}
