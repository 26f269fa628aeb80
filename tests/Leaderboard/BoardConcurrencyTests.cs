/*
 * Races sixteen clients against one board and then checks that no write was lost. Accounts are
 * made one after another beforehand, the writers wait on a shared start signal, and the board is
 * read only once they have all finished. Each write must answer OK, and the final board must hold
 * each entry, keep the highest shared score and stay in score order.
 */
using System.Net;

namespace Trilane.Tests.Leaderboard;

public class BoardConcurrencyTests(PostgresServer pg) : IClassFixture<PostgresServer>
{
    public static TheoryData<string> Backends => BoardRequestTests.Backends;

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task SixteenClientsWritingAtOnceLoseNothing(string backend)
    {
        await using var b = await TestBoard.Start(backend, pg);
        const int clients = 16, writes = 25;
        string shared = await b.QuickAccount("shared");
        var own = new Dictionary<string, string>();
        for (int c = 0; c < clients; c++)
            for (int i = 0; i < writes; i++)
            {
                // Accounts are made before the race, so the timed part holds score writes only;
                // the dictionary is only read once the tasks run, which needs no lock.
                own[$"c{c}-{i}"] = await b.QuickAccount($"c{c}-{i}");
                own[$"tie{c}-{i}"] = await b.QuickAccount($"tie{c}-{i}");
            }
        var start = new TaskCompletionSource();
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Holds each client here until SetResult, so that their first writes overlap.
            await start.Task;
            for (int i = 0; i < writes; i++)
            {
                // Each client's own entries, a shared entry everybody raises, and a shared score for ties.
                Assert.Equal(HttpStatusCode.OK, (await b.Add($"c{c}-{i}", 1000 + c * writes + i, own[$"c{c}-{i}"])).status);
                // Clients send ranges that do not overlap (client 2 sends 50 to 74), in whatever
                // order they interleave; only the highest may remain.
                Assert.Equal(HttpStatusCode.OK, (await b.Add("shared", c * writes + i, shared)).status);
                Assert.Equal(HttpStatusCode.OK, (await b.Add($"tie{c}-{i}", 7, own[$"tie{c}-{i}"])).status);
            }
        })).ToArray();
        start.SetResult();
        await Task.WhenAll(tasks);

        var all = await b.All();
        // 16 * 25 * 2 + 1 = 801 lines: two entries per client and write, plus the shared one.
        Assert.Equal(clients * writes * 2 + 1, all.Length);
        var names = all.Select(l => l.Split('|')[0]).ToHashSet();
        for (int c = 0; c < clients; c++)
            for (int i = 0; i < writes; i++)
            {
                Assert.Contains($"c{c}-{i}", names);
                Assert.Contains($"tie{c}-{i}", names);
            }
        // The highest value sent is 15 * 25 + 24 = 399, so a late lower write must not have
        // replaced it.
        Assert.StartsWith($"shared|{clients * writes - 1}|", await b.ReadOne("shared"));
        // The counts behind the positions agree with the order of the whole board.
        for (int p = 0; p < all.Length; p += 37)
            Assert.EndsWith("|" + p, await b.ReadOne(all[p].Split('|')[0]));
        var scores = all.Select(l => long.Parse(l.Split('|')[1])).ToArray();
        Assert.Equal(scores.OrderDescending(), scores);
    }
}
