/*
 * Starts a real leaderboard server on a data folder whose database file is garbage, cut short,
 * impossible to open or sound, and checks what happens to that file. Damage must end with the old
 * file set aside under a .corrupt- name, one notice and a working new board, while a file that
 * cannot be opened stays put and the start fails. AddAndRead proves a board usable by writing an
 * entry, and a second start on the same folder shows whether that entry lasted.
 */
using Microsoft.Data.Sqlite;
using Trilane.Leaderboard;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Leaderboard;

/// <summary>A board file that is not a database, or a damaged one, does not keep the service down.</summary>
public class DamagedBoardTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so callers take the address from BoardUrl. Two
    /// starts with the same folder use the same database file.
    /// </summary>
    static LeaderboardSettings Settings(TempFolder dir) => new()
    {
        Urls = "http://127.0.0.1:0", RatePerSecond = 0, ConsoleLog = false, DataFolder = dir.Path, OperatorKey = TestBoard.Operator,
    };

    /// <summary>
    /// Makes the account directly in the store, then posts a shipped run over HTTP with the score
    /// taken from that run, so the claimed score and the replay agree and the entry reads back as
    /// verified.
    /// </summary>
    static async Task AddAndRead(LeaderboardServer server)
    {
        using var http = new HttpClient();
        string token = await TestBoard.QuickAccountIn(server.Store, "ann");
        var run = Replay.ShippedRuns.Short;
        int score = run.Outcome.Points;
        Assert.Equal((System.Net.HttpStatusCode.OK, "OK"), await TestBoard.PostRunTo(http, $"{server.BoardUrl}{LeaderboardDefaults.PrivateCode}/add/ann/{score}", token, Replay.ShippedRuns.File(run)));
        Assert.StartsWith($"ann|{score}|0|verified|", await http.GetStringAsync($"{server.BoardUrl}{LeaderboardDefaults.PublicCode}/pipe-get/ann"));
    }

    /// <summary>A real board of a few hundred entries, then its file cut in half.</summary>
    static void CutBoard(string file)
    {
        // Without pooling, disposing the connection closes the file, so the bytes read below are
        // complete and no handle lingers.
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // DELETE journal mode puts committed rows in the main file instead of a -wal file, so
            // cutting that file loses real data. The 3,000 rows of 80 hex characters come to at
            // least 240,000 bytes, enough to spread over many pages.
            cmd.CommandText = """
                PRAGMA journal_mode=DELETE;
                CREATE TABLE entries(name TEXT NOT NULL PRIMARY KEY, score INTEGER NOT NULL, seconds INTEGER NOT NULL,
                    text TEXT NOT NULL, reached INTEGER NOT NULL, day TEXT NOT NULL, rank_key INTEGER NOT NULL);
                CREATE UNIQUE INDEX entries_rank ON entries(rank_key);
                WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 3000)
                INSERT INTO entries SELECT 'player' || i, i, 0, hex(randomblob(40)), i, '2026-01-01', i FROM n;
                """;
            cmd.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(file);
        // The first half keeps the SQLite header, so this file still looks like a database at its
        // start, unlike the garbage case.
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("cut")]
    public async Task ADamagedFileIsMovedAsideWithItsJournalFilesAndAFreshBoardStarts(string damage)
    {
        using var dir = new TempFolder();
        string file = dir.File(LeaderboardDefaults.DatabaseFile);
        if (damage == "garbage") File.WriteAllText(file, "this is not a database, only some text that fills the file" + new string('x', 5000));
        else CutBoard(file);
        // Taken before the start, to show later that the file was moved with its bytes unchanged.
        byte[] before = File.ReadAllBytes(file);
        File.WriteAllText(file + "-wal", "wal garbage");
        File.WriteAllText(file + "-shm", "shm garbage");

        // The block disposes the server before the folder is inspected and before the second start
        // opens the same database.
        await using (var server = await LeaderboardServer.StartAsync(Settings(dir)))
        {
            await AddAndRead(server);
            var notice = Assert.Single(server.Notices);
            Assert.Contains(".corrupt-", notice);
        }
        // The wildcard also matches the -wal and -shm companions, so the filter drops them;
        // exactly one database file may have been set aside.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, LeaderboardDefaults.DatabaseFile + ".corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Matches(@"\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(before, File.ReadAllBytes(aside));
        Assert.Equal("wal garbage", File.ReadAllText(aside + "-wal"));
        // SQLite may have rewritten the shared-memory index while it tried the file; it goes along.
        Assert.True(File.Exists(aside + "-shm"));
        // The fresh board may own a -shm file itself, so its presence is no failure; the old
        // content still standing there is.
        Assert.False(File.Exists(file + "-shm") && File.ReadAllText(file + "-shm") == "shm garbage");

        // The fresh board is a sound one: the next start keeps it and its entry.
        await using var again = await LeaderboardServer.StartAsync(Settings(dir));
        Assert.Empty(again.Notices);
        using var http = new HttpClient();
        Assert.StartsWith($"ann|{Replay.ShippedRuns.Short.Outcome.Points}|0|verified|", await http.GetStringAsync($"{again.BoardUrl}{LeaderboardDefaults.PublicCode}/pipe-get/ann"));
    }

    [Fact]
    public async Task ABoardThatCannotBeOpenedIsLeftWhereItIs()
    {
        using var dir = new TempFolder();
        // Something in the board's place that SQLite cannot open (as a locked or full disk would
        // refuse it): not damage, so it stays, and the start fails with the reason.
        string file = dir.File(LeaderboardDefaults.DatabaseFile);
        Directory.CreateDirectory(file);
        await Assert.ThrowsAnyAsync<Exception>(() => LeaderboardServer.StartAsync(Settings(dir)));
        Assert.True(Directory.Exists(file));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public async Task AGoodBoardIsKeptWithoutANotice()
    {
        using var dir = new TempFolder();
        // The first server is disposed before the second opens the same folder, so the entry read
        // below must come from disk.
        await using (var first = await LeaderboardServer.StartAsync(Settings(dir))) await AddAndRead(first);
        await using var second = await LeaderboardServer.StartAsync(Settings(dir));
        Assert.Empty(second.Notices);
        using var http = new HttpClient();
        Assert.StartsWith($"ann|{Replay.ShippedRuns.Short.Outcome.Points}|0|verified|", await http.GetStringAsync($"{second.BoardUrl}{LeaderboardDefaults.PublicCode}/pipe-get/ann"));
    }
}
