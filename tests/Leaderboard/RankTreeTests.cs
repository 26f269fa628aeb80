/*
 * Checks the arithmetic behind reading a position as a prefix sum: keys must sort in board order,
 * and the nodes an update touches must fit those a query sums. A dictionary plays the stored tree,
 * and the fixed seed makes a failure repeat.
 */
using Trilane.Leaderboard.Storage;

namespace Trilane.Tests.Leaderboard;

public class RankTreeTests
{
    [Fact]
    public void KeysAscendInBoardOrderAndStayInsideTheTree()
    {
        // A higher score gives a smaller key, and within one score a lower tie does.
        long[] keys =
        {
            RankTree.Key(RankTree.MaxScore, RankTree.FirstTie), RankTree.Key(RankTree.MaxScore, RankTree.TieLimit - 1),
            RankTree.Key(5, RankTree.FirstTie), RankTree.Key(5, RankTree.FirstTie + 1), RankTree.Key(0, RankTree.FirstTie),
            RankTree.Key(0, RankTree.TieLimit - 1),
        };
        Assert.Equal(keys.Order(), keys);
        Assert.All(keys, k => Assert.InRange(k, 1, RankTree.Size));
    }

    [Fact]
    public void APrefixSumOverTheQueryPathCountsTheKeysBelow()
    {
        var rng = new Random(3);
        var keys = Enumerable.Range(0, 400).Select(_ => RankTree.Key(rng.Next(50), RankTree.FirstTie + rng.Next(30))).Distinct().ToList();
        var tree = new Dictionary<long, long>();
        foreach (long k in keys)
            foreach (var (n, d) in RankTree.Deltas(null, k)) tree[n] = tree.GetValueOrDefault(n) + d;
        // Querying up to k - 1 leaves k itself out, so the sum is k's zero-based rank: 0 for the
        // smallest key, 2 for the third.
        foreach (long k in keys)
            Assert.Equal(keys.Count(o => o < k), RankTree.QueryPath(k - 1).Sum(n => tree.GetValueOrDefault(n)));
        // Removing a key and adding it back leaves every node as it was.
        var moved = RankTree.Deltas(keys[0], keys[0]);
        Assert.Empty(moved);
        Assert.All(RankTree.UpdatePath(RankTree.Size - 1), n => Assert.InRange(n, 1, RankTree.Size));
        Assert.Equal(RankTree.Size, RankTree.UpdatePath(1).Last());
    }
}
