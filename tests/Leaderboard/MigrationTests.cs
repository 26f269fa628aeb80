using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Npgsql;
using Trilane.Leaderboard;
using Trilane.Tests.Storage;
using static Trilane.Tests.Leaderboard.TestBoard;

namespace Trilane.Tests.Leaderboard;

/// <summary>
/// A board written by the build before accounts moved onto the service (tests/Fixtures), opened
/// by this one on SQLite and on PostgreSQL: every account logs in with its password, every score
/// and gift is kept, and no entry line carries a secret any more.
/// </summary>
public class MigrationTests(PostgresServer pg) : IClassFixture<PostgresServer>
{
    public static TheoryData<string> Backends => BoardRequestTests.Backends;

    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    /// <summary>The earlier board, copied into a fresh place for this test, and the connection that opens it.</summary>
    (string connection, TempFolder? folder) EarlierBoard(string backend)
    {
        if (backend == "postgres")
        {
            pg.Require();
            string connection = pg.NewBoard();
            using var c = new NpgsqlConnection(connection);
            c.Open();
            using var cmd = new NpgsqlCommand(File.ReadAllText(Fixture("earlier-board-postgres.sql")), c);
            cmd.ExecuteNonQuery();
            return (connection, null);
        }
        var folder = new TempFolder();
        File.Copy(Fixture("earlier-board.db"), folder.File(LeaderboardDefaults.DatabaseFile));
        return ("", folder);
    }

    static Task<TestBoard> Open(string backend, string connection, TempFolder? folder, Action<LeaderboardSettings>? adjust = null) =>
        StartOn(s =>
        {
            if (backend == "postgres") { s.Storage = "postgres"; s.ConnectionString = connection; }
            else s.DataFolder = folder!.Path;
            adjust?.Invoke(s);
        });

    /// <summary>The hash string the earlier build kept for alice (her device's "Password" on the SQLite board).</summary>
    static string AliceHash(string backend)
    {
        if (backend == "postgres")
            return Regex.Match(File.ReadAllText(Fixture("earlier-board-postgres.sql")), @"VALUES \('alice', 250, 40, '([^']+)'").Groups[1].Value;
        using var c = new SqliteConnection($"Data Source={Fixture("earlier-prefs.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT sval FROM prefs WHERE key = 'Password'";
        return (string)cmd.ExecuteScalar()!;
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task EveryAccountLogsInWithItsPasswordAndNoScoreOrGiftIsLost(string backend)
    {
        var (connection, folder) = EarlierBoard(backend);
        using var _ = folder;
        await using (var b = await Open(backend, connection, folder))
        {
            Assert.Contains(b.Server.Notices, n => n.Contains("moved the secrets of 6 accounts", StringComparison.Ordinal));
            // The same board in the same order, each text field emptied.
            Assert.Equal(new[]
            {
                "bob|900|0||", "carl |310|0||", "carl|300|0||", "alice|250|40||", "Zo\u00eb|120|-15||", "legacy|60|5||", "textless|30|0||",
            }, (await b.All()).Select(l => string.Join('|', l.Split('|')[..4]) + "|"));
            foreach (var (name, password) in new[] { ("alice", "letters"), ("bob", "bobsecret"), ("Zo\u00eb", "zoepass"), ("carl", "carlpass"), ("carl ", "thief"), ("legacy", "plainpw") })
            {
                Assert.Equal(HttpStatusCode.Forbidden, (await b.LogIn(name, password + "x")).status);
                var (status, text) = await b.LogIn(name, password);
                Assert.True(status == HttpStatusCode.OK, $"{name}: {status} {text}");
                Assert.Equal((HttpStatusCode.OK, "OK"), await b.Add(name, 1000, text.Split('\n')[0]));
            }
            // The entry written without a text never had an account; it stays on the board.
            Assert.Equal(HttpStatusCode.NotFound, (await b.LogIn("textless", "anything")).status);
            Assert.StartsWith("textless|30|0||", await b.ReadOne("textless"));
        }
        // A second start finds nothing left to move and keeps all of it.
        await using var again = await Open(backend, connection, folder);
        Assert.Empty(again.Server.Notices);
        Assert.Equal(7, (await again.All()).Length);
        Assert.Equal(HttpStatusCode.OK, (await again.LogIn("alice", "letters")).status);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task TheHashStringADeviceOfTheEarlierBuildKeptOpensOneSessionAndThePasswordEndsIt(string backend)
    {
        var (connection, folder) = EarlierBoard(backend);
        using var _ = folder;
        await using var b = await Open(backend, connection, folder);
        string hash = AliceHash(backend);
        var exchange = (string name, string credential) => b.Post($"/lb/{Write}/account/legacy", Form(("name", name), ("credential", credential)));
        Assert.Equal(HttpStatusCode.Forbidden, (await exchange("alice", hash[..^2] + "AA")).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await exchange("bob", hash)).status);
        var first = await exchange("alice", hash);
        Assert.Equal(HttpStatusCode.OK, first.status);
        string session = first.text.Split('\n')[0];
        Assert.StartsWith("alice|250|40||", first.text.Split('\n')[1]);
        // Once only: a copy of the string, taken from an earlier answer, opens nothing more.
        Assert.Equal(HttpStatusCode.Forbidden, (await exchange("alice", hash)).status);
        Assert.Equal((HttpStatusCode.OK, "40"), await b.Claim(session, "first-claim"));
        // The owner's log-in with the password ends a session the public string opened.
        Assert.Equal(HttpStatusCode.OK, (await b.LogIn("alice", "letters")).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Add("alice", 999, session)).status);
        // An older build's plain password never was a credential to trade: it logs in as a password.
        Assert.Equal(HttpStatusCode.Forbidden, (await exchange("legacy", "plainpw")).status);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task ABoardThatTakesNoEarlierCredentialAsksForThePassword(string backend)
    {
        var (connection, folder) = EarlierBoard(backend);
        using var _ = folder;
        await using var b = await Open(backend, connection, folder, s => s.LegacyLogins = false);
        var refused = await b.Post($"/lb/{Write}/account/legacy", Form(("name", "alice"), ("credential", AliceHash(backend))));
        Assert.Equal(HttpStatusCode.Forbidden, refused.status);
        Assert.Contains("log in with the password", refused.text);
        Assert.Equal(HttpStatusCode.OK, (await b.LogIn("alice", "letters")).status);
    }

    [Fact]
    public async Task NoCopyOfAnEarlierPlainPasswordLingersInTheBoardsFiles()
    {
        var (connection, folder) = EarlierBoard("sqlite");
        using var _ = folder;
        string file = folder!.File(LeaderboardDefaults.DatabaseFile);
        Assert.True(Contains(file, "plainpw"), "the fixture holds the plain password");
        await using (var b = await Open("sqlite", connection, folder))
            Assert.Equal(HttpStatusCode.OK, (await b.LogIn("legacy", "plainpw")).status);
        foreach (var f in new[] { file, file + "-wal" })
            Assert.False(Contains(f, "plainpw"), f);
    }

    static bool Contains(string file, string text) =>
        File.Exists(file) && File.ReadAllBytes(file).AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)) >= 0;
}
