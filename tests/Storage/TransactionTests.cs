/*
 * Checks InTransaction, which hands a change the stored values and then keeps its writes together
 * or not at all, and checks that several stores can open one folder at once. Separate stores on
 * the same folder play the part of separate running games. A store opened last shows what was
 * committed, because the others can answer from their session caches.
 */
using Trilane.Platform;

namespace Trilane.Tests.Storage;

public class TransactionTests
{
    static SqlitePreferences Open(TempFolder dir, GameLog? log = null) =>
        Assert.IsType<SqlitePreferences>(SqlitePreferences.Open(dir.Path, log ?? new GameLog { ToStderr = false }));

    [Fact]
    public void AChangeReadsWhatIsStoredNotWhatWasLoadedAtOpen()
    {
        using var dir = new TempFolder();
        using var first = Open(dir);
        using var second = Open(dir);
        second.SetInt("n", 40);
        Assert.Equal(0, first.GetInt("n")); // the plain read is the session's cache

        // Inside the change GetInt sees the stored 40, not the cached 0, so 42 is written. Working
        // from the cache would store 2 and lose the other store's value.
        int seen = first.InTransaction(p => { int n = p.GetInt("n"); p.SetInt("n", n + 2); return n; });

        Assert.Equal(40, seen);
        Assert.Equal(42, first.GetInt("n"));
        using var again = Open(dir);
        Assert.Equal(42, again.GetInt("n"));
    }

    public static TheoryData<string> Stores => new() { "sqlite", "memory" };

    [Theory]
    [MemberData(nameof(Stores))]
    public void AChangeThatFailsWritesNothing(string kind)
    {
        using var dir = new TempFolder();
        using var sqlite = Open(dir);
        IPreferences store = kind == "sqlite" ? sqlite : new MemoryPreferences();
        store.SetInt("a", 1);

        // The exception has to reach the caller after both writes are undone. The type argument is
        // spelled out because a lambda that only throws gives the compiler no result type to
        // infer.
        Assert.Throws<InvalidOperationException>(() => store.InTransaction<int>(p =>
        {
            p.SetInt("a", 2);
            p.SetString("b", "x");
            throw new InvalidOperationException("half way");
        }));

        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal("", store.GetString("b"));
        if (kind == "sqlite")
        {
            using var again = Open(dir);
            Assert.Equal(1, again.GetInt("a"));
            Assert.Equal("", again.GetString("b"));
        }
    }

    [Fact]
    public void ManyGamesOpeningOneFreshFolderAtOnceAllGetTheStore()
    {
        // Whether the openings collide depends on timing, so the race is run 60 times, each in a
        // folder without a database.
        for (int round = 0; round < 60; round++)
        {
            using var dir = new TempFolder();
            const int copies = 6;
            var logs = Enumerable.Range(0, copies).Select(_ => new GameLog { ToStderr = false }).ToArray();
            // The barrier holds each copy until all six have arrived, so they try to create the
            // same file at nearly the same moment.
            var start = new Barrier(copies);
            var opened = new IPreferences[copies];
            Parallel.For(0, copies, new ParallelOptions { MaxDegreeOfParallelism = copies }, i =>
            {
                start.SignalAndWait();
                opened[i] = SqlitePreferences.Open(dir.Path, logs[i]);
            });
            try
            {
                for (int i = 0; i < copies; i++)
                {
                    // Each copy has its own log, so a failure can quote the lines of the copy that
                    // fell back.
                    Assert.True(opened[i] is SqlitePreferences, $"round {round}: copy {i} ran from memory: {string.Join(" / ", logs[i].Lines)}");
                    Assert.Empty(logs[i].Lines);
                }
                // A copy that meets a half-created database must not take it for a damaged one and
                // move it aside.
                Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "prefs.db.corrupt-*"));
            }
            finally
            {
                // The stores are closed here, before the folder's own disposal at the end of the
                // round tries to delete their files.
                foreach (var p in opened) (p as IDisposable)?.Dispose();
            }
        }
    }

    [Fact]
    public void AChangeTheDiskRefusesIsLoggedAndKeptForTheSession()
    {
        using var dir = new TempFolder();
        var log = new GameLog { ToStderr = false };
        using (var store = Open(dir, log))
        {
            store.SetInt("a", 1);
            // Cap the file at its current size, as a full disk would.
            using (var cmd = store.Connection.CreateCommand())
            {
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                cmd.ExecuteNonQuery();
                cmd.CommandText = "PRAGMA page_count";
                long pages = (long)cmd.ExecuteScalar()!;
                cmd.CommandText = $"PRAGMA max_page_count = {pages}";
                cmd.ExecuteNonQuery();
            }
            // This is too long for the pages the file has, so the transaction fails for lack of
            // room although the change to "a" alone might fit.
            string big = new('x', 20000);
            // The change reads 1 and writes 2. When the commit is refused the caller still gets
            // its result, and both values stay readable in this store.
            int seen = store.InTransaction(p => { int a = p.GetInt("a"); p.SetInt("a", a + 1); p.SetString("big", big); return a; });
            Assert.Equal(1, seen);
            Assert.Equal(2, store.GetInt("a"));
            Assert.Equal(big, store.GetString("big"));
            Assert.Contains(log.Lines, l => l.Contains("could not be changed") && l.Contains("this session only"));
        }
        using var again = Open(dir);
        Assert.Equal(1, again.GetInt("a")); // the change went together or not at all
        Assert.Equal("", again.GetString("big"));
    }
}
