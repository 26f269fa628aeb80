/*
 * Runs the account service through its HTTP requests: creating, logging in and out, renaming,
 * changing passwords, deleting, gifts and throttling. Each test starts a board on the backend its
 * case names, makes accounts through the TestBoard helpers, and checks the status and text of the
 * answers along with the entry read back. Session tokens carry the tests: one is taken from an
 * answer, used for writes, and tried again after the step that should have ended it. The last test
 * goes past HTTP to the store, so that it can choose the time itself.
 */
using System.Net;
using Trilane.Leaderboard.Accounts;
using Trilane.Leaderboard.Storage;
using static Trilane.Tests.Leaderboard.TestBoard;

namespace Trilane.Tests.Leaderboard;

/// <summary>Accounts and sessions over real HTTP, on SQLite and on PostgreSQL alike.</summary>
public class AccountRequestTests(PostgresServer pg) : IClassFixture<PostgresServer>
{
    public static TheoryData<string> Backends => BoardRequestTests.Backends;

    /// <summary>
    /// UTC, in the form of an entry's fifth field, as in "ann|0|0||date|0".
    /// </summary>
    static string Today => DateTime.UtcNow.ToString("yyyy-MM-dd");

    /// <summary>
    /// The token is the first line of the answer, and the account's entry is the second where a
    /// test reads it. A refused request or a misshapen token fails here, which is why some tests
    /// call this for the check alone and drop the result.
    /// </summary>
    static string Token((HttpStatusCode status, string text) answer)
    {
        Assert.True(answer.status == HttpStatusCode.OK, $"{answer.status} {answer.text}");
        string token = answer.text.Split('\n')[0];
        Assert.True(SessionToken.LooksLike(token), token);
        return token;
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task AnAccountIsMadeAndLoggedIntoOnTheServiceAndEachSessionWritesItsOwnEntry(string backend)
    {
        await using var b = await Start(backend, pg);
        var created = await b.Create("ann", "letters");
        string first = Token(created);
        // A new entry: score 0 in the second field, gift 0 in the third.
        Assert.Equal($"ann|0|0||{Today}|0", created.text.Split('\n')[1]);
        // The password differs from the first one, so it is the name alone that conflicts.
        Assert.Equal(HttpStatusCode.Conflict, (await b.Create("ann", "other")).status);

        Assert.Equal((HttpStatusCode.Forbidden, "the password does not match"), await b.LogIn("ann", "wrong"));
        Assert.Equal((HttpStatusCode.NotFound, "no account has this name"), await b.LogIn("nobody", "letters"));
        var logIn = await b.LogIn("ann", "letters");
        string second = Token(logIn);
        Assert.NotEqual(first, second);

        Assert.Equal((HttpStatusCode.OK, "OK"), await b.Add("ann", 40, first));
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.Add("ann", 50, second));
        // Logging out ends the session presented and no other: the first token's 60 is refused,
        // and the second's 70 is written after it.
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.Post($"/lb/{Write}/account/logout", bearer: first));
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Add("ann", 60, first)).status);
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.Add("ann", 70, second));
        Assert.StartsWith("ann|70|0||", await b.ReadOne("ann"));
    }

    /// <summary>
    /// Two sessions are open before the rename, so the test can tell whether the one that did not
    /// ask for it ends too.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task ARenameMovesScoreAndGiftInOneStepAndEndsEverySession(string backend)
    {
        await using var b = await Start(backend, pg);
        string ann = await b.Account("ann", "letters");
        string other = Token(await b.LogIn("ann", "letters"));
        await b.Add("ann", 300, ann);
        await b.Gift("ann", 12);
        await b.QuickAccount("bea");

        // Three refusals: a name taken by another, the account's own present name, and a name with
        // a space at its end. None of them may end the session, because the same token has to
        // carry the rename that follows.
        Assert.Equal(HttpStatusCode.Conflict, (await b.Post($"/lb/{Write}/account/rename", Form(("name", "bea")), ann)).status);
        Assert.Equal(HttpStatusCode.Conflict, (await b.Post($"/lb/{Write}/account/rename", Form(("name", "ann")), ann)).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Post($"/lb/{Write}/account/rename", Form(("name", "anna ")), ann)).status);
        var renamed = await b.Post($"/lb/{Write}/account/rename", Form(("name", "anna")), ann);
        string next = Token(renamed);
        // The score of 300 and the gift of 12 arrive under the new name in the rename's own
        // answer.
        Assert.Equal($"anna|300|12||{Today}|0", renamed.text.Split('\n')[1]);
        // A name without an entry reads as empty text.
        Assert.Equal("", await b.ReadOne("ann"));
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Add("anna", 400, ann)).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Add("anna", 400, other)).status);
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.Add("anna", 400, next));
        // The old name is free, the account logs in under its new one.
        Assert.Equal(HttpStatusCode.NotFound, (await b.LogIn("ann", "letters")).status);
        Token(await b.LogIn("anna", "letters"));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task APasswordChangeAndADeleteNeedTheSessionAndThePassword(string backend)
    {
        await using var b = await Start(backend, pg);
        string ann = await b.Account("ann", "letters");
        string elsewhere = Token(await b.LogIn("ann", "letters"));
        // Without a session the answer is 401 even though the password is right; with a session
        // and a wrong password it is 403. The change needs both.
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Post($"/lb/{Write}/account/password", Form(("password", "letters"), ("new", "better")))).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await b.Post($"/lb/{Write}/account/password", Form(("password", "wrong"), ("new", "better")), ann)).status);
        var changed = await b.Post($"/lb/{Write}/account/password", Form(("password", "letters"), ("new", "better")), ann);
        Assert.Equal(HttpStatusCode.OK, changed.status);
        // This answer is the token alone, with no entry line after it, so the whole text is used.
        string next = changed.text;
        Assert.True(SessionToken.LooksLike(next));
        // The change ends the session that asked for it as well as the one opened elsewhere; the
        // token in the answer takes their place.
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Add("ann", 5, ann)).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Add("ann", 5, elsewhere)).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await b.LogIn("ann", "letters")).status);
        Token(await b.LogIn("ann", "better"));

        // The session is good but the password is the replaced one, so nothing is deleted and the
        // entry can still be read.
        Assert.Equal(HttpStatusCode.Forbidden, (await b.Post($"/lb/{Write}/account/delete", Form(("password", "letters")), next)).status);
        Assert.StartsWith("ann|", await b.ReadOne("ann"));
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.Post($"/lb/{Write}/account/delete", Form(("password", "better")), next));
        Assert.Equal("", await b.ReadOne("ann"));
        // Not found where a wrong password would give 403: the account has gone along with its
        // entry.
        Assert.Equal(HttpStatusCode.NotFound, (await b.LogIn("ann", "better")).status);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task AGiftIsSetByTheOperatorAndTakenOnceByItsOwnerWhateverCameBetween(string backend)
    {
        await using var b = await Start(backend, pg);
        string ann = await b.QuickAccount("ann");
        Assert.Equal(HttpStatusCode.NotFound, (await b.Gift("nobody", 5)).status);
        var given = await b.Gift("ann", 25);
        Assert.Equal((HttpStatusCode.OK, $"ann|0|25||{Today}|0"), given);
        // The player's game read 25; the operator gives again before the game takes it: the take
        // answers what the entry holds then, so the gift given between is neither lost nor paid twice.
        Assert.StartsWith("ann|0|25|", await b.ReadOne("ann"));
        // A gift replaces the amount and does not add to it: after 25 and then 60 the claim pays
        // 60, not 85.
        await b.Gift("ann", 60);
        Assert.Equal((HttpStatusCode.OK, "60"), await b.Claim(ann, "claim-one"));
        Assert.StartsWith("ann|0|0|", await b.ReadOne("ann"));
        // The same claim again (its answer lost on the way) answers the same and takes nothing.
        await b.Gift("ann", 7);
        // The claim's name decides. "claim-one" repeats its 60 and leaves the new 7 in place for
        // "claim-two"; a claim with nothing to take still succeeds, with 0.
        Assert.Equal((HttpStatusCode.OK, "60"), await b.Claim(ann, "claim-one"));
        Assert.StartsWith("ann|0|7|", await b.ReadOne("ann"));
        Assert.Equal((HttpStatusCode.OK, "7"), await b.Claim(ann, "claim-two"));
        Assert.Equal((HttpStatusCode.OK, "0"), await b.Claim(ann, "claim-three"));
        // No session was opened under this token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Claim("trl1_" + new string('x', 43), "claim-four")).status);
    }

    /// <summary>
    /// Sets gifts and claims against each other in two tasks and compares the sums at the end: a
    /// lost gift makes the claimed sum too small, and one paid twice makes it too large.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task GiftsAndClaimsRacingPayEveryCoinGivenExactlyOnce(string backend)
    {
        await using var b = await Start(backend, pg);
        string ann = await b.QuickAccount("ann");
        // Each sum is written by one task and read after both have ended, so they need no lock.
        // The flag is read while the other task runs, hence the Volatile calls.
        long claimed = 0, given = 0;
        int claims = 0;
        bool done = false;
        // The operator gives again as soon as the last gift was taken, while the player's game
        // takes at once, over and over: every interleaving of a read, a gift and a take comes up.
        var giver = Task.Run(async () =>
        {
            for (int i = 1; i <= 30; i++)
            {
                // Waits until the gift reads 0, because the next one would overwrite what is still
                // there: a 4 set over an untaken 3 would lose the 3 and upset the sums. The wait
                // gives up after 2000 looks.
                for (int wait = 0; wait < 2000 && !(await b.ReadOne("ann")).StartsWith("ann|0|0|", StringComparison.Ordinal); wait++) await Task.Delay(1);
                await b.Gift("ann", i);
                given += i;
            }
            Volatile.Write(ref done, true);
        });
        var taker = Task.Run(async () =>
        {
            while (!Volatile.Read(ref done))
            {
                // A new name for each claim, taker-00001 and so on; a repeated one would return
                // its old answer and be counted twice.
                var (status, text) = await b.Claim(ann, $"taker-{++claims:D5}");
                Assert.Equal(HttpStatusCode.OK, status);
                claimed += long.Parse(text);
            }
        });
        await Task.WhenAll(giver, taker);
        // The taker may see the flag and stop before it has taken the last gift, so one more claim
        // collects what is left. The thirty gifts come to 465.
        claimed += long.Parse((await b.Claim(ann, "final-claim")).text);
        Assert.Equal(given, claimed);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task RepeatedWrongPasswordsStopFurtherTriesOnThatName(string backend)
    {
        await using var b = await Start(backend, pg);
        await b.QuickAccount("ann");
        await b.QuickAccount("bob");
        // Each of these tries is still answered as a wrong password; the refusal begins with the
        // one after them.
        for (int i = 0; i < LoginThrottle.MaxFailures; i++) Assert.Equal(HttpStatusCode.Forbidden, (await b.LogIn("ann", "guess" + i)).status);
        // This is the right password, as bob's login with it shows, so being right does not get
        // past the limit.
        var refused = await b.LogIn("ann", "pw");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.status);
        // Another name is not held back.
        Token(await b.LogIn("bob", "pw"));
    }

    /// <summary>
    /// The store is given its times as arguments, so the lapse is tested without waiting. Presented
    /// carries the session's hash, the moment of use and the new end.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task ASessionLapsesUnusedAndEachUseStartsItsTimeAgain(string backend)
    {
        await using var b = await Start(backend, pg);
        var store = b.Server.Store;
        // The store is handed the hash; the token itself does not go to it.
        string token = SessionToken.New(), hash = SessionToken.Hash(token);
        long t0 = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.Equal(AccountOutcome.Done, await store.CreateAccountAsync("ann", "ann", PasswordHash.Create("pw"), new NewSession(hash, t0 + 100)));
        // Used before it lapses: it counts, and it lasts 100 s from this use.
        Assert.Equal(WriteOutcome.Updated, await store.WriteScoreAsync("ann", 10, new Presented(hash, t0 + 90, t0 + 190)));
        // At 180 s the first end of 100 s is long past, so this write succeeds only because the
        // use at 90 s moved the end to 190 s. It moves the end again, to 280 s, one second before
        // the next try.
        Assert.Equal(WriteOutcome.Updated, await store.WriteScoreAsync("ann", 20, new Presented(hash, t0 + 180, t0 + 280)));
        // Unused past its time: it allows nothing, and the score stays.
        Assert.Equal(WriteOutcome.NoSession, await store.WriteScoreAsync("ann", 30, new Presented(hash, t0 + 281, t0 + 381)));
        Assert.Equal(20, (await store.ReadOneAsync("ann"))!.Value.entry.Score);
    }
}
