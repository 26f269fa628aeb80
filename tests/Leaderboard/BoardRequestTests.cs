/*
 * Drives a board that each test starts for itself, writing through TestBoard's helpers or raw
 * paths and comparing the lines read back. An entry line has six fields parted by '|': name,
 * score, gift, an empty text, the UTC day and a position counted from 0. Refusal tests also read
 * the board after the refused requests, since a right status alone would not show that nothing was
 * stored. The board tests run once per backend; the document test needs SQLite only.
 */
using System.Net;
using static Trilane.Tests.Leaderboard.TestBoard;

namespace Trilane.Tests.Leaderboard;

/// <summary>Every request form over real HTTP, on SQLite and on PostgreSQL alike.</summary>
public class BoardRequestTests(PostgresServer pg) : IClassFixture<PostgresServer>
{
    /// <summary>
    /// AttackTests and BoardConcurrencyTests take their backends from here as well, so a name added
    /// here runs those tests too.
    /// </summary>
    public static TheoryData<string> Backends => new() { "sqlite", "postgres" };

    /// <summary>
    /// The expected fifth field of an entry line, in UTC so that the machine's time zone does not
    /// matter.
    /// </summary>
    static string Today => DateTime.UtcNow.ToString("yyyy-MM-dd");

    Task<TestBoard> Board(string backend) => TestBoard.Start(backend, pg);

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task EachRequestFormAnswersEntryLinesBestFirst(string backend)
    {
        await using var b = await Board(backend);
        // Accounts are made in the order ann, bob, cid but scored to rank bob, cid, ann, so
        // neither creation order nor name order could pass for score order.
        string ann = await b.QuickAccount("ann"), bob = await b.QuickAccount("bob"), cid = await b.QuickAccount("cid");
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.Add("ann", 120, ann));
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.Add("bob", 300, bob));
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.Add("cid", 200, cid));
        // The gift shows in the third field only: bob's score stays 300 and is not raised to 325.
        Assert.Equal(HttpStatusCode.OK, (await b.Gift("bob", 25)).status);

        // The text field is empty: no entry line carries anything of an account.
        Assert.Equal($"bob|300|25||{Today}|0", await b.ReadOne("bob"));
        Assert.Equal($"cid|200|0||{Today}|1", await b.ReadOne("cid"));
        Assert.Equal($"ann|120|0||{Today}|2", await b.ReadOne("ann"));
        // An unknown name reads as an empty text, which is also how a deleted entry reads below.
        Assert.Equal("", await b.ReadOne("nobody"));

        Assert.Equal(new[] { $"bob|300|25||{Today}|0", $"cid|200|0||{Today}|1", $"ann|120|0||{Today}|2" }, await b.All());
        // A range counts its indexes from 0 at its own first line.
        Assert.Equal(new[] { $"cid|200|0||{Today}|0", $"ann|120|0||{Today}|1" }, await b.Range(1, 5));
        Assert.Equal(new[] { $"bob|300|25||{Today}|0" }, await b.Range(0, 1));
        // Three entries fill positions 0 to 2, so a range starting at 3 is already past the end:
        // an empty answer and no error.
        Assert.Empty(await b.Range(3, 10));
        Assert.Empty(await b.Range(1_000_000_000, 1000));

        Assert.Equal(HttpStatusCode.OK, (await b.OperatorDelete("cid")).status);
        Assert.Equal("", await b.ReadOne("cid"));
        // With cid gone from between them, ann moves up from position 2 to 1.
        Assert.Equal("ann|120|0||" + Today + "|1", await b.ReadOne("ann"));
        // The deleted entry's session went with it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Add("cid", 500, cid)).status);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task TiesGoToWhoeverReachedTheScoreFirstAndOnlyARiseChangesAnEntry(string backend)
    {
        // Ties are ordered by when the present score was reached, not by when the account was made
        // or first scored.
        await using var b = await Board(backend);
        var t = new Dictionary<string, string>();
        foreach (var n in new[] { "first", "second", "third" }) t[n] = await b.QuickAccount(n);
        await b.Add("first", 100, t["first"]);
        await b.Add("second", 100, t["second"]);
        await b.Add("third", 50, t["third"]);
        await b.Add("third", 100, t["third"]); // reaches 100 last

        // An equal or lower score changes nothing and says so.
        Assert.Equal((HttpStatusCode.OK, "OK: the stored score is not lower and stays"), await b.Add("first", 100, t["first"]));
        // The refused 99 must leave both the score and its place among the ties: second stays
        // ahead of third below.
        Assert.Equal((HttpStatusCode.OK, "OK: the stored score is not lower and stays"), await b.Add("second", 99, t["second"]));

        Assert.Equal(new[] { "first|100", "second|100", "third|100" }, (await b.All()).Select(l => string.Join('|', l.Split('|')[..2])));
        Assert.EndsWith("|0", await b.ReadOne("first"));
        Assert.EndsWith("|1", await b.ReadOne("second"));
        Assert.EndsWith("|2", await b.ReadOne("third"));

        // A rise takes the lead; rising again to an equal score elsewhere starts at the back.
        await b.Add("third", 101, t["third"]);
        Assert.Equal(new[] { "third", "first", "second" }, (await b.All()).Select(l => l.Split('|')[0]));
        // second reaches 101 after third did, so it passes first (100) but stands behind third.
        await b.Add("second", 101, t["second"]);
        Assert.Equal(new[] { "third", "second", "first" }, (await b.All()).Select(l => l.Split('|')[0]));
        Assert.EndsWith("|1", await b.ReadOne("second"));

        // A gift stays through a rise.
        await b.Gift("first", 40);
        await b.Add("first", 500, t["first"]);
        Assert.Equal($"first|500|40||{Today}|0", await b.ReadOne("first"));
    }

    /// <summary>
    /// Names that must come back unchanged although they hold path, query, escape or markup
    /// characters. The last, at 64 characters, is the longest accepted; none holds '|', which parts
    /// the fields of a line.
    /// </summary>
    static readonly string[] Kept =
    {
        "a/b", "../etc/passwd", "..x", "x..", "/", "%2F", "100%", "a?b=c&d", "#top", "two words", "plus+sign",
        "ümlaut é ß", "漢字", "🙂 smile", "back\\slash", "quote\"'`", "semi;colon", "<b>tag</b>", new string('n', 64),
    };

    /// <summary>
    /// Empty and dot names, the field separator, control characters, and lengths from 65, one past
    /// the limit.
    /// </summary>
    static readonly string[] Refused =
    {
        "", ".", "..", "pipe|name", "line\nfeed", "cr\rname", "tab\tname", "nul\0name", "del\u007fname", new string('x', 65), new string('y', 200),
    };

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task HostileNamesAreStoredExactlyOrRefusedCleanly(string backend)
    {
        await using var b = await Board(backend);
        int score = 1000;
        foreach (string name in Kept)
        {
            // Made in the store, so the address is what is tested: written and read back through it.
            string token = await b.QuickAccount(name);
            // Scores fall by one per name (1000, 999, 998 and so on), so the board's order is the
            // order of Kept and one comparison below checks names and order together.
            var w = await b.Add(name, score--, token);
            Assert.True(w.status == HttpStatusCode.OK, $"{name}: {w.text}");
            string line = await b.ReadOne(name);
            Assert.True(line.StartsWith(name + "|", StringComparison.Ordinal), $"{name} read back as {line}");
        }
        var all = await b.All();
        Assert.Equal(Kept, all.Select(l => l.Split('|')[0]));

        foreach (string name in Refused)
        {
            var w = await b.Create(name, "pw");
            Assert.True(w.status == HttpStatusCode.BadRequest, $"{name.Length} chars: {w.status} {w.text}");
            // A refusal must be a reason on one line, so it can be shown as it stands.
            Assert.DoesNotContain('\n', w.text);
            Assert.True(w.text != "", $"{name.Length} chars: no reason given");
            // The empty name and the one with a NUL are tried through account creation only, not
            // in an address.
            if (name.Length > 0 && !name.Contains('\0'))
            {
                // The bearer is made up, yet 400 is expected and not 401: a bad name is reported
                // ahead of a bad session.
                var r = await b.Add(name, 5, "trl1_" + new string('a', 43));
                Assert.True(r.status == HttpStatusCode.BadRequest, $"{name.Length} chars: {r.status} {r.text}");
            }
        }
        // The dot names cannot be sent through a URL at all without being folded; sent raw they are refused too.
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Post($"/lb/{Write}/add/../5")).status);
        // Only the kept names may be on the board; a refused name that was stored would raise the
        // count.
        Assert.Equal(Kept.Length, (await b.All()).Length);
        // A read of a hostile name is refused the same way, never an error page.
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Get($"/lb/{Read}/pipe-get/{Esc("a|b")}")).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await b.OperatorDelete(new string('z', 200))).status);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task BadNumbersFormsAndRangesAreRefusedAndChangeNothing(string backend)
    {
        await using var b = await Board(backend);
        string ann = await b.QuickAccount("ann");
        await b.Add("ann", 10, ann);
        // Taken once here and compared after the whole run of refusals, so any one of them that
        // changed the entry fails the test.
        string before = await b.ReadOne("ann");
        // Scores are plain digits from 0 to 2000000000: below, one above, exponent, sign,
        // fraction, leading space and a number too large for 64 bits are tried. The rest have a
        // part too many or too few, or an unknown action.
        string[] writes =
        {
            $"/lb/{Write}/add/ann/-1", $"/lb/{Write}/add/ann/2000000001", $"/lb/{Write}/add/ann/1e6", $"/lb/{Write}/add/ann/+20",
            $"/lb/{Write}/add/ann/20.0", $"/lb/{Write}/add/ann/%2020", $"/lb/{Write}/add/ann/99999999999999999999",
            $"/lb/{Write}/add/ann/20/0/pw", $"/lb/{Write}/add/ann", $"/lb/{Write}/nothing/ann", $"/lb/{Write}/account/nothing",
            $"/lb/{Write}/gift/claim", $"/lb/{Write}/gift/other",
        };
        foreach (string t in writes)
        {
            // Sent with ann's own valid session, so a refusal comes from the number or the form
            // and not from a missing right.
            var (status, text) = await b.Post(t, bearer: ann);
            Assert.True((int)status is >= 400 and < 500, $"{t}: {status} {text}");
            Assert.NotEqual("", text);
            Assert.DoesNotContain('\n', text);
        }
        // A range needs a start of at least 0 and a count from 1 to 1000; 1001 is refused here and
        // 1000 is accepted at the end of the test.
        string[] reads =
        {
            $"/lb/{Read}/pipe/-1/5", $"/lb/{Read}/pipe/0/0", $"/lb/{Read}/pipe/0/1001", $"/lb/{Read}/pipe/0",
            $"/lb/{Read}/pipe/a/b", $"/lb/{Read}/pipe-get/ann/more", "/lb/", "/elsewhere",
        };
        foreach (string t in reads)
        {
            var (status, text) = await b.Get(t);
            Assert.True((int)status is >= 400 and < 500, $"{t}: {status} {text}");
            Assert.NotEqual("", text);
        }
        // A claim id that is no claim id, and a gift that is no number.
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Claim(ann, "short")).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Claim(ann, "with space in it")).status);
        // The operator's key is valid here, so the amount alone is at fault: one past the limit,
        // then no number.
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Post($"/lb/{Write}/operator/gift/ann/2000000001", bearer: Operator)).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Post($"/lb/{Write}/operator/gift/ann/x", bearer: Operator)).status);
        // A form larger than a form needs.
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Post($"/lb/{Write}/account/login", Form(("name", "ann"), ("password", new string('p', 9000))))).status);
        Assert.Equal(before, await b.ReadOne("ann"));
        // The widest accepted values.
        Assert.Equal(HttpStatusCode.OK, (await b.Add("ann", 2_000_000_000, ann)).status);
        // Gifts may be negative, down to the same size as the highest score.
        Assert.Equal(HttpStatusCode.OK, (await b.Gift("ann", -2_000_000_000)).status);
        Assert.StartsWith("ann|2000000000|-2000000000||", await b.ReadOne("ann"));
        Assert.Equal(HttpStatusCode.OK, (await b.Get($"/lb/{Read}/pipe/0/1000")).status);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task WrongCodesAndWrongMethodsAreRefusedAndChangeNothing(string backend)
    {
        await using var b = await Board(backend);
        string ann = await b.QuickAccount("ann");
        await b.Add("ann", 10, ann);
        string other = new('A', 44);
        // Near misses of the write code: the read code, another value, one cut short, one with a
        // character added, one in lower case and none. The code must match exactly, case included.
        foreach (string code in new[] { Read, other, Write[..43], Write + "x", Write.ToLowerInvariant(), "" })
        {
            // Both bearers are valid, ann's session and the operator's key, so the board code
            // alone decides the refusal.
            Assert.Equal(HttpStatusCode.Forbidden, (await b.Post($"/lb/{code}/add/ann/99", bearer: ann)).status);
            Assert.Equal(HttpStatusCode.Forbidden, (await b.Post($"/lb/{code}/operator/gift/ann/5", bearer: Operator)).status);
        }
        // The two codes do not stand in for each other: the write code opens no read, just as the
        // read code opened no write above.
        foreach (string code in new[] { Write, "0" + Read[1..], Read.ToUpperInvariant(), "" })
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await b.Get($"/lb/{code}/pipe-get/ann")).status);
            Assert.Equal(HttpStatusCode.Forbidden, (await b.Get($"/lb/{code}/pipe/0/10")).status);
        }
        // Writes are POSTs and reads GETs; the earlier builds' GET writes are refused with a reason.
        var old = await b.Get($"/lb/{Write}/add/ann/99/0/pw");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, old.status);
        Assert.Contains("POST", old.text);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await b.Get($"/lb/{Write}/add/ann/99")).status);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await b.Post($"/lb/{Read}/pipe-get/ann")).status);
        // The score is still 10, so none of the 99s sent above got through.
        Assert.Equal(new[] { $"ann|10|0||{Today}|0" }, await b.All());
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task PositionsAndRangesMatchTheBoardAfterManyChanges(string backend)
    {
        await using var b = await Board(backend);
        // The fixed seed repeats the same run of changes, so a failure can be reproduced.
        var rng = new Random(5);
        // A plain copy of what the board should hold: each name's score and the clock value at
        // which it was reached, which settles ties.
        var model = new Dictionary<string, (long score, long order)>();
        var tokens = new Dictionary<string, string>();
        long clock = 0;
        for (int i = 0; i < 300; i++)
        {
            string name = "p" + rng.Next(60);
            long score = rng.Next(8) * 10; // few distinct scores: many ties
            if (rng.Next(10) == 0)
            {
                var d = await b.OperatorDelete(name);
                // Removing from the model also tells what to expect: 200 if the name was there,
                // 404 if it was not yet made or already deleted.
                Assert.Equal(model.Remove(name) ? HttpStatusCode.OK : HttpStatusCode.NotFound, d.status);
                // A deleted entry takes its session along, so the name needs a new account and
                // token when it is drawn again.
                tokens.Remove(name);
                continue;
            }
            if (!tokens.ContainsKey(name))
            {
                tokens[name] = await b.QuickAccount(name);
                // A new account is on the board at 0 before any score is sent, and ties with other
                // zeros by the order of creation.
                model[name] = (0, clock++);
            }
            Assert.Equal(HttpStatusCode.OK, (await b.Add(name, score, tokens[name])).status);
            // Only a strict rise takes a new clock value. An entry at (30, 4) sent 30 or 20 stays
            // (30, 4); sent 40 it becomes (40, clock) and stands behind those already at 40.
            if (score > model[name].score) model[name] = (score, clock++);
        }
        var order = model.OrderByDescending(kv => kv.Value.score).ThenBy(kv => kv.Value.order).Select(kv => kv.Key).ToArray();
        Assert.Equal(order, (await b.All()).Select(l => l.Split('|')[0]));
        for (int p = 0; p < order.Length; p++) Assert.EndsWith("|" + p, await b.ReadOne(order[p]));
        // Pages of 10 start every 7 entries, so neighbours overlap by 3 and the last pages run
        // short.
        for (int first = 0; first <= order.Length; first += 7)
        {
            var page = await b.Range(first, 10);
            Assert.Equal(order.Skip(first).Take(10), page.Select(l => l.Split('|')[0]));
            // The sixth field counts from 0 within the page, whereas a single read, checked above,
            // gives the position on the whole board.
            Assert.Equal(Enumerable.Range(0, page.Length).Select(i => i.ToString()), page.Select(l => l.Split('|')[5]));
        }
        // Every single position, ties and score changes alike, and the first ones past the end.
        for (int first = 0; first < order.Length + 3; first++)
            Assert.Equal(order.Skip(first).Take(1), (await b.Range(first, 1)).Select(l => l.Split('|')[0]));
    }

    [Fact]
    public async Task DocumentsAreServedFromTheirFolderAndNothingOutsideIt()
    {
        // Started without a PostgreSQL server, because documents do not depend on the backend.
        await using var b = await TestBoard.Start("sqlite");
        var (status, text) = await b.Get("/docs/news-it.txt");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("classifica", text);
        Assert.True((await b.Get("/docs/date-en.txt")).text.Length is > 0 and < 30);
        // One line of versions parted by commas, with no empty item; in .NET '$' also allows a
        // final newline.
        Assert.Matches("^[^,\n]+(,[^,\n]+)*$", (await b.Get("/docs/versions.txt")).text);
        // Climbing out with plain dots, encoded dots or an encoded slash, the bare folder, a
        // missing name and an absolute path all answer 404, the same as a file that does not
        // exist.
        foreach (string t in new[] { "/docs/../Trilane.Tests.dll", "/docs/%2E%2E/Trilane.Tests.dll", "/docs/..%2FTrilane.Tests.dll", "/docs/", "/docs/missing.txt", "/docs/%2Fetc%2Fpasswd" })
            Assert.Equal(HttpStatusCode.NotFound, (await b.Get(t)).status);
    }
}
