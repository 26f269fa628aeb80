using System.Net;
using static Trilane.Tests.Leaderboard.TestBoard;

namespace Trilane.Tests.Leaderboard;

/// <summary>Every request form over real HTTP, on SQLite and on PostgreSQL alike.</summary>
public class BoardRequestTests(PostgresServer pg) : IClassFixture<PostgresServer>
{
    public static TheoryData<string> Backends => new() { "sqlite", "postgres" };

    static string Today => DateTime.UtcNow.ToString("yyyy-MM-dd");

    Task<TestBoard> Board(string backend) => TestBoard.Start(backend, pg);

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task EachRequestFormAnswersEntryLinesBestFirst(string backend)
    {
        await using var b = await Board(backend);
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.Add("ann", 120, 0, "hash-a"));
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.Add("bob", 300, 25, "hash-b"));
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.AddScore("cid", 200));

        Assert.Equal($"bob|300|25|hash-b|{Today}|0", await b.ReadOne("bob"));
        Assert.Equal($"cid|200|0||{Today}|1", await b.ReadOne("cid"));
        Assert.Equal($"ann|120|0|hash-a|{Today}|2", await b.ReadOne("ann"));
        Assert.Equal("", await b.ReadOne("nobody"));

        Assert.Equal(new[] { $"bob|300|25|hash-b|{Today}|0", $"cid|200|0||{Today}|1", $"ann|120|0|hash-a|{Today}|2" }, await b.All());
        // A range counts its indexes from 0 at its own first line.
        Assert.Equal(new[] { $"cid|200|0||{Today}|0", $"ann|120|0|hash-a|{Today}|1" }, await b.Range(1, 5));
        Assert.Equal(new[] { $"bob|300|25|hash-b|{Today}|0" }, await b.Range(0, 1));
        Assert.Empty(await b.Range(3, 10));
        Assert.Empty(await b.Range(1_000_000_000, 1000));

        Assert.Equal(HttpStatusCode.OK, (await b.Delete("cid", "")).status);
        Assert.Equal("", await b.ReadOne("cid"));
        Assert.Equal("ann|120|0|hash-a|" + Today + "|1", await b.ReadOne("ann"));
        Assert.Equal((await b.Get($"/lb/{Read}/pipe-get")).text, string.Join('\n', await b.All()));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task TiesGoToWhoeverReachedTheScoreFirstAndTheWriteRuleKeepsIt(string backend)
    {
        await using var b = await Board(backend);
        await b.Add("first", 100, 0, "t1");
        await b.Add("second", 100, 0, "t2");
        await b.Add("third", 50, 0, "t3");
        await b.Add("third", 100, 0, "t3"); // reaches 100 last

        // An equal score changes seconds but keeps its place among ties.
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.Add("first", 100, 40, "t1"));
        // A lower score changes nothing, seconds included.
        var lower = await b.Add("second", 99, 7, "t2");
        Assert.Equal(HttpStatusCode.OK, lower.status);
        Assert.StartsWith("OK", lower.text);

        Assert.Equal(new[] { "first|100|40", "second|100|0", "third|100|0" }, (await b.All()).Select(l => string.Join('|', l.Split('|')[..3])));
        Assert.EndsWith("|0", await b.ReadOne("first"));
        Assert.EndsWith("|1", await b.ReadOne("second"));
        Assert.EndsWith("|2", await b.ReadOne("third"));

        // A rise takes the lead; rising again to an equal score elsewhere starts at the back.
        await b.Add("third", 101, 0, "t3");
        Assert.Equal(new[] { "third", "first", "second" }, (await b.All()).Select(l => l.Split('|')[0]));
        await b.Add("second", 101, 0, "t2");
        Assert.Equal(new[] { "third", "second", "first" }, (await b.All()).Select(l => l.Split('|')[0]));
        Assert.EndsWith("|1", await b.ReadOne("second"));

        // The short form keeps the stored seconds and text.
        await b.AddScore("first", 500);
        Assert.Equal($"first|500|40|t1|{Today}|0", await b.ReadOne("first"));
    }

    static readonly string[] Kept =
    {
        "a/b", "../etc/passwd", "..x", "x..", "/", "%2F", "100%", "a?b=c&d", "#top", "two words", " padded ", "plus+sign",
        "ümlaut é ß", "漢字", "🙂 smile", "back\\slash", "quote\"'`", "semi;colon", "<b>tag</b>", new string('n', 64),
    };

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
            var w = await b.Add(name, score--, 0, "pw");
            Assert.True(w.status == HttpStatusCode.OK, $"{name}: {w.text}");
            string line = await b.ReadOne(name);
            Assert.True(line.StartsWith(name + "|", StringComparison.Ordinal), $"{name} read back as {line}");
        }
        var all = await b.All();
        Assert.Equal(Kept, all.Select(l => l.Split('|')[0]));

        foreach (string name in Refused)
        {
            var w = await b.Add(name, 5, 0, "pw");
            Assert.True(w.status == HttpStatusCode.BadRequest, $"{name.Length} chars: {w.status} {w.text}");
            Assert.DoesNotContain('\n', w.text);
            // Kestrel itself refuses an escaped NUL in a path (400, before any handler runs).
            if (!name.Contains('\0')) Assert.True(w.text != "", $"{name.Length} chars: no reason given");
        }
        // The dot names cannot be sent through a URL at all without being folded; sent raw they are refused too.
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Get($"/lb/{Write}/add/../5/0/pw")).status);
        Assert.Equal(Kept.Length, (await b.All()).Length);
        // A read or delete of a hostile name is refused the same way, never an error page.
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Get($"/lb/{Read}/pipe-get/{Esc("a|b")}")).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Delete(new string('z', 200), "pw")).status);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task BadNumbersTextsAndRangesAreRefusedAndChangeNothing(string backend)
    {
        await using var b = await Board(backend);
        await b.Add("ann", 10, 0, "pw");
        string before = await b.ReadOne("ann");
        string[] targets =
        {
            $"/lb/{Write}/add/ann/-1/0/pw", $"/lb/{Write}/add/ann/2000000001/0/pw", $"/lb/{Write}/add/ann/1e6/0/pw",
            $"/lb/{Write}/add/ann/+20/0/pw", $"/lb/{Write}/add/ann/20.0/0/pw", $"/lb/{Write}/add/ann/%2020/0/pw",
            $"/lb/{Write}/add/ann/99999999999999999999/0/pw", $"/lb/{Write}/add/ann/20/2000000001/pw",
            $"/lb/{Write}/add/ann/20/-2000000001/pw", $"/lb/{Write}/add/ann/20/x/pw", $"/lb/{Write}/add/ann/20/0/{Esc("a|b")}",
            $"/lb/{Write}/add/ann/20/0/{Esc("a\nb")}", $"/lb/{Write}/add/ann/20/0/{new string('t', 513)}", $"/lb/{Write}/add/ann/20/0",
            $"/lb/{Write}/add/ann", $"/lb/{Read}/pipe/-1/5", $"/lb/{Read}/pipe/0/0", $"/lb/{Read}/pipe/0/1001", $"/lb/{Read}/pipe/0",
            $"/lb/{Read}/pipe/a/b", $"/lb/{Read}/pipe-get/ann/more", $"/lb/{Write}/nothing/ann", "/lb/", "/elsewhere",
        };
        foreach (string t in targets)
        {
            var (status, text) = await b.Get(t);
            Assert.True((int)status is >= 400 and < 500, $"{t}: {status} {text}");
            Assert.NotEqual("", text);
            Assert.DoesNotContain('\n', text);
        }
        Assert.Equal(before, await b.ReadOne("ann"));
        // The widest accepted values, and a text of 512 characters that holds slashes sent bare.
        Assert.Equal(HttpStatusCode.OK, (await b.Add("max", 2_000_000_000, -2_000_000_000, new string('t', 512))).status);
        Assert.StartsWith("max|2000000000|-2000000000|", await b.ReadOne("max"));
        Assert.Equal(HttpStatusCode.OK, (await b.Get($"/lb/{Write}/add/slash/5/0/pbkdf2$1/ab+c/d==")).status);
        Assert.Contains("|pbkdf2$1/ab+c/d==|", await b.ReadOne("slash"));
        Assert.Equal(HttpStatusCode.OK, (await b.Get($"/lb/{Read}/pipe/0/1000")).status);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task WrongCodesAreRefusedAndChangeNothing(string backend)
    {
        await using var b = await Board(backend);
        await b.Add("ann", 10, 0, "pw");
        string other = new('A', 44);
        foreach (string code in new[] { Read, other, Write[..43], Write + "x", Write.ToLowerInvariant(), "" })
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await b.Get($"/lb/{code}/add/ann/99/0/pw")).status);
            Assert.Equal(HttpStatusCode.Forbidden, (await b.Get($"/lb/{code}/add/eve/99")).status);
            Assert.Equal(HttpStatusCode.Forbidden, (await b.Get($"/lb/{code}/delete/ann?re=1&text=pw")).status);
        }
        foreach (string code in new[] { Write, "0" + Read[1..], Read.ToUpperInvariant(), "" })
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await b.Get($"/lb/{code}/pipe-get/ann")).status);
            Assert.Equal(HttpStatusCode.Forbidden, (await b.Get($"/lb/{code}/pipe-get/")).status);
            Assert.Equal(HttpStatusCode.Forbidden, (await b.Get($"/lb/{code}/pipe/0/10")).status);
        }
        Assert.Equal(new[] { $"ann|10|0|pw|{Today}|0" }, await b.All());
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task NoWriteTakesOverOrErasesAnotherAccount(string backend)
    {
        await using var b = await Board(backend);
        await b.Add("ann", 100, 0, "ann-hash");
        // A different text is refused whatever the score.
        Assert.Equal(HttpStatusCode.Conflict, (await b.Add("ann", 500, 0, "thief-hash")).status);
        Assert.Equal(HttpStatusCode.Conflict, (await b.Add("ann", 100, 0, "thief-hash")).status);
        Assert.Equal(HttpStatusCode.Conflict, (await b.Add("ann", 100, 0, "")).status);
        // A delete needs the entry's own text.
        Assert.Equal(HttpStatusCode.Forbidden, (await b.Get($"/lb/{Write}/delete/ann?re=1")).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await b.Delete("ann", "thief-hash")).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await b.Delete("ann", "ANN-HASH")).status);
        Assert.Equal($"ann|100|0|ann-hash|{Today}|0", await b.ReadOne("ann"));

        Assert.Equal(HttpStatusCode.NotFound, (await b.Delete("nobody", "x")).status);
        // The owner's text, escaped in the query, deletes it.
        await b.Add("bé/b", 50, 0, "salt+/=&?#x");
        Assert.Equal(HttpStatusCode.OK, (await b.Delete("bé/b", "salt+/=&?#x")).status);
        Assert.Equal(HttpStatusCode.OK, (await b.Delete("ann", "ann-hash")).status);
        Assert.Empty(await b.All());
        // The name is free again for a new account.
        Assert.Equal(HttpStatusCode.OK, (await b.Add("ann", 1, 0, "new-hash")).status);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task PositionsAndRangesMatchTheBoardAfterManyChanges(string backend)
    {
        await using var b = await Board(backend);
        var rng = new Random(5);
        var model = new Dictionary<string, (long score, long order)>();
        long clock = 0;
        for (int i = 0; i < 300; i++)
        {
            string name = "p" + rng.Next(60);
            long score = rng.Next(8) * 10; // few distinct scores: many ties
            if (rng.Next(10) == 0)
            {
                var d = await b.Delete(name, "pw");
                Assert.Equal(model.Remove(name) ? HttpStatusCode.OK : HttpStatusCode.NotFound, d.status);
                continue;
            }
            Assert.Equal(HttpStatusCode.OK, (await b.Add(name, score, 0, "pw")).status);
            if (!model.TryGetValue(name, out var old)) model[name] = (score, clock++);
            else if (score > old.score) model[name] = (score, clock++);
        }
        var order = model.OrderByDescending(kv => kv.Value.score).ThenBy(kv => kv.Value.order).Select(kv => kv.Key).ToArray();
        Assert.Equal(order, (await b.All()).Select(l => l.Split('|')[0]));
        for (int p = 0; p < order.Length; p++) Assert.EndsWith("|" + p, await b.ReadOne(order[p]));
        for (int first = 0; first <= order.Length; first += 7)
        {
            var page = await b.Range(first, 10);
            Assert.Equal(order.Skip(first).Take(10), page.Select(l => l.Split('|')[0]));
            Assert.Equal(Enumerable.Range(0, page.Length).Select(i => i.ToString()), page.Select(l => l.Split('|')[5]));
        }
        // Every single position, ties and score changes alike, and the first ones past the end.
        for (int first = 0; first < order.Length + 3; first++)
            Assert.Equal(order.Skip(first).Take(1), (await b.Range(first, 1)).Select(l => l.Split('|')[0]));
    }

    [Fact]
    public async Task DocumentsAreServedFromTheirFolderAndNothingOutsideIt()
    {
        await using var b = await TestBoard.Start("sqlite");
        var (status, text) = await b.Get("/docs/news-it.txt");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("classifica", text);
        Assert.True((await b.Get("/docs/date-en.txt")).text.Length is > 0 and < 30);
        Assert.Matches("^[^,\n]+(,[^,\n]+)*$", (await b.Get("/docs/versions.txt")).text);
        foreach (string t in new[] { "/docs/../Trilane.Tests.dll", "/docs/%2E%2E/Trilane.Tests.dll", "/docs/..%2FTrilane.Tests.dll", "/docs/", "/docs/missing.txt", "/docs/%2Fetc%2Fpasswd" })
            Assert.Equal(HttpStatusCode.NotFound, (await b.Get(t)).status);
    }
}
