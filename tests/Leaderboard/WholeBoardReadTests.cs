using Microsoft.Data.Sqlite;
using Trilane.Leaderboard.Storage;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Leaderboard;

/// <summary>The whole-board read: complete and in order over many pages, and no snapshot held while a client is slow.</summary>
public class WholeBoardReadTests(PostgresServer pg) : IClassFixture<PostgresServer>
{
    public static TheoryData<string> Backends => BoardRequestTests.Backends;

    static List<SeedEntry> Seed(int n) =>
        Enumerable.Range(0, n).Select(i => new SeedEntry($"p{i}", (i * 37) % 1000, i % 3)).ToList();

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task ABoardOfSeveralPagesIsAnsweredWholeInOrderWithRunningIndexes(string backend)
    {
        await using var b = await TestBoard.Start(backend, pg);
        int n = RankTree.WholeBoardPage * 2 + 17;
        await b.Server.Store.SeedAsync(Seed(n));
        var lines = await b.All();
        Assert.Equal(n, lines.Length);
        Assert.Equal(n, lines.Select(l => l.Split('|')[0]).Distinct().Count());
        var scores = lines.Select(l => long.Parse(l.Split('|')[1])).ToArray();
        Assert.Equal(scores.OrderByDescending(s => s).ToArray(), scores);
        for (int i = 0; i < n; i++) Assert.EndsWith("|" + i, lines[i]);
        // The same order as the range reads, across a page boundary.
        var range = await b.Range(RankTree.WholeBoardPage - 2, 4);
        Assert.Equal(lines.Skip(RankTree.WholeBoardPage - 2).Take(4).Select(l => l.Split('|')[0]), range.Select(l => l.Split('|')[0]));
    }

    [Fact]
    public async Task ASlowWholeBoardReaderHoldsNoSnapshotSoTheWalCanBeCheckpointed()
    {
        using var folder = new TempFolder();
        string file = folder.File("leaderboard.db");
        using var store = new SqliteBoardStore("Data Source=" + file);
        int n = RankTree.WholeBoardPage * 2 + 5;
        await store.SeedAsync(Seed(n));

        await using var reader = store.ReadAllAsync().GetAsyncEnumerator();
        Assert.True(await reader.MoveNextAsync());
        // The client stalls; meanwhile the board is written.
        await store.SetGiftAsync("p7", 5);
        Assert.Equal(DeleteOutcome.Deleted, await store.DeleteAsync("p8"));
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using (var wait = c.CreateCommand())
            {
                wait.CommandText = "PRAGMA busy_timeout=0";
                wait.ExecuteNonQuery();
            }
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read());
            // Not blocked by a reader's snapshot: the whole WAL copied back and emptied.
            Assert.Equal(0L, r.GetInt64(0));
            Assert.Equal(0L, r.GetInt64(1));
        }
        int count = 1;
        while (await reader.MoveNextAsync()) count++;
        Assert.Equal(n - 1, count); // "p8" went before its page was read
    }
}
