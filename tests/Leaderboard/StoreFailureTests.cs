/*
 * Breaks a running board's storage from outside and checks its answers during and after the
 * failure. TestBoard hosts the service and sends the requests, while Run opens its own connection
 * to the same database and renames the entries table away and back. The service is never restarted
 * in between, so the recovery seen is its own. A second test starts a board in a folder path that
 * is not there yet.
 */
using System.Data.Common;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;
using Trilane.Leaderboard;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Leaderboard;

/// <summary>
/// A store that fails under a running service: every request it cannot serve is answered 503
/// (so a client tries again later), and the service serves again once the store is back. A
/// board's folder that does not exist yet is made.
/// </summary>
public class StoreFailureTests(PostgresServer pg) : IClassFixture<PostgresServer>
{
    /// <summary>
    /// Compared for equality with the whole answer, so it must match the service's text exactly.
    /// </summary>
    const string Unavailable = "the board is unavailable, try again later";

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task WhileTheStoreFailsEveryRequestIsAnswered503AndThenServedAgain(string backend)
    {
        using var dir = new TempFolder();
        // Run needs the very database the service uses: for SQLite, the default file name inside
        // the DataFolder set below.
        string connection = backend == "postgres" ? pg.NewBoard() : "Data Source=" + dir.File(LeaderboardDefaults.DatabaseFile);
        await using var b = await TestBoard.StartOn(s =>
        {
            if (backend == "postgres") { s.Storage = "postgres"; s.ConnectionString = connection; }
            else s.DataFolder = dir.Path;
        });
        string ann = await b.QuickAccount("ann");
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.Add("ann", 40, ann));

        // Renaming makes statements on entries fail while the database stays reachable, and keeps
        // the rows for the way back.
        Run(backend, connection, "ALTER TABLE entries RENAME TO entries_away");
        Assert.Equal((HttpStatusCode.ServiceUnavailable, Unavailable), await b.Get($"/lb/{TestBoard.Read}/pipe-get/ann"));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, Unavailable), await b.Get($"/lb/{TestBoard.Read}/pipe/0/10"));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, Unavailable), await b.Add("ann", 50, ann));

        Run(backend, connection, "ALTER TABLE entries_away RENAME TO entries");
        // Still 40: the write of 50 that was answered 503 left nothing behind.
        Assert.StartsWith("ann|40|", await b.ReadOne("ann"));
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.Add("ann", 50, ann));
        Assert.StartsWith("ann|50|", await b.ReadOne("ann"));
    }

    [Fact]
    public async Task ABoardFolderThatDoesNotExistYetIsMade()
    {
        using var dir = new TempFolder();
        // Two levels are missing, "new" and "board", so creating just the last one would not be
        // enough.
        string folder = Path.Combine(dir.Path, "new", "board");
        // Declared after dir, so it is disposed first and the server has stopped before the folder
        // is removed.
        await using var b = await TestBoard.StartOn(s => s.DataFolder = folder);
        Assert.True(File.Exists(Path.Combine(folder, LeaderboardDefaults.DatabaseFile)));
        string ann = await b.QuickAccount("ann");
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.Add("ann", 7, ann));
        Assert.StartsWith("ann|7|", await b.ReadOne("ann"));
    }

    /// <summary>
    /// Runs one statement on a connection of its own. Pooling is off for SQLite because a pooled
    /// connection keeps the database file open after disposal, which can block deleting the folder
    /// on Windows.
    /// </summary>
    static void Run(string backend, string connection, string sql)
    {
        using DbConnection c = backend == "postgres" ? new NpgsqlConnection(connection) : new SqliteConnection(connection + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
