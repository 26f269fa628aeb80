namespace Trilane.Leaderboard.Storage;

/// <summary>
/// How a board position is found in O(log n) by every instance alike.
///
/// Each entry has a rank key: key = (MaxScore - score) * 2^31 + tie, where tie is the entry's
/// arrival number at its score (the k-th name to reach a score gets tie 2^30 + k, counted per
/// score in table score_ties). Keys are unique, and ascending key order is exactly the board
/// order: score descending, then whoever reached the score first. The entries table has a unique
/// index on rank_key, which is that (score DESC, reached ASC) order, for seeks and keyset pages.
///
/// Table rank_tree is a sparse Fenwick tree over keys 1 .. 2^62: rows (node, count), only the
/// nodes ever touched. Adding or removing a key adds ±1 to the ~62 nodes on its update path in
/// the same transaction as the entry itself (count = count + delta upserts), so the tree is never
/// out of step with the entries. An entry's position is the number of keys below its own: the
/// sum of the nodes on the query path of its key (at most 62), less one for itself. The entry
/// at position p is found by descending the tree (binary lifting), at most one node per level,
/// and a range read then seeks the rank_key index from there. Nothing counts entries one by one, so a position costs the same
/// at ten entries as at ten million.
///
/// Ties start at 2^30 rather than 0 so that a name alone at its score touches one low node
/// instead of thirty: the Fenwick paths of a key with few low bits set are short, which keeps
/// the tree small (a few rows per entry) and a position read to a few dozen lookups.
/// </summary>
public static class RankTree
{
    public const long MaxScore = 2_000_000_000;
    public const long MinSeconds = -2_000_000_000;
    public const long MaxSeconds = 2_000_000_000;

    /// <summary>Tie numbers run from FirstTie up to (excluding) TieLimit.</summary>
    public const long FirstTie = 1L << 30;
    public const long TieLimit = 1L << 31;

    /// <summary>The size of the key domain: keys are 1 .. Size.</summary>
    public const long Size = 1L << 62;

    const long ScoreBase = (1L << 31) - 1;


    public static long Key(long score, long tie) => (ScoreBase - score) * TieLimit + tie;

    /// <summary>The nodes that hold a key: add the same delta to each when it is added or removed.</summary>
    public static IEnumerable<long> UpdatePath(long key)
    {
        for (long i = key; ; i += i & -i)
        {
            yield return i;
            if (i >= Size || i + (i & -i) > Size) yield break;
        }
    }

    /// <summary>The nodes whose counts sum to the number of keys ≤ <paramref name="key"/>.</summary>
    public static IEnumerable<long> QueryPath(long key)
    {
        for (long i = key; i > 0; i -= i & -i) yield return i;
    }

    /// <summary>The net change to each node when a key leaves and another arrives, nodes ascending.</summary>
    public static SortedDictionary<long, long> Deltas(long? removed, long? added)
    {
        var d = new SortedDictionary<long, long>();
        if (removed is long r) foreach (long n in UpdatePath(r)) d[n] = d.GetValueOrDefault(n) - 1;
        if (added is long a) foreach (long n in UpdatePath(a)) d[n] = d.GetValueOrDefault(n) + 1;
        foreach (var n in d.Where(kv => kv.Value == 0).Select(kv => kv.Key).ToList()) d.Remove(n);
        return d;
    }

    /// <summary>
    /// SQL (SQLite and PostgreSQL alike) that descends the tree toward position @first by binary
    /// lifting: at each level, step over a node whose count is below the positions still to skip
    /// (rem). Invariant: the keys up to pos number @first + 1 - rem. Once rem is 1, the entry at
    /// @first is the first key above pos, so the descent stops there; between two different
    /// scores that is about half-way down. The last row's pos is the largest. A position past
    /// the last entry ends at Size, above every key.
    /// </summary>
    public const string KeyAtPositionCte = """
        lift(pos, rem, step) AS (
            SELECT CAST(0 AS BIGINT), CAST(@first + 1 AS BIGINT), CAST(4611686018427387904 AS BIGINT)
            UNION ALL
            SELECT CASE WHEN l.pos + l.step <= 4611686018427387904 AND COALESCE(t.count, 0) < l.rem
                        THEN l.pos + l.step ELSE l.pos END,
                   CASE WHEN l.pos + l.step <= 4611686018427387904 AND COALESCE(t.count, 0) < l.rem
                        THEN l.rem - COALESCE(t.count, 0) ELSE l.rem END,
                   l.step / 2
            FROM lift l LEFT JOIN rank_tree t ON t.node = l.pos + l.step
            WHERE l.step > 0 AND l.rem > 1)
        """;

    /// <summary>
    /// SQL giving the entry named @name and its position, in one statement so both come from one
    /// snapshot. The position is the count of keys up to its own, less itself: the query path of
    /// the key itself is short (a lone first arrival's tie is 2^30, one bit), where that of key - 1
    /// would run through thirty empty nodes below it.
    /// </summary>
    public const string ReadOneSql = """
        WITH RECURSIVE walk(i) AS (
            SELECT rank_key FROM entries WHERE name = @name
            UNION ALL
            SELECT i - (i & -i) FROM walk WHERE i > 0)
        SELECT e.name, e.score, e.seconds, e.day,
               (SELECT COALESCE(SUM(t.count), 0) FROM rank_tree t WHERE t.node IN (SELECT i FROM walk WHERE i > 0)) - 1
        FROM entries e WHERE e.name = @name
        """;

    /// <summary>
    /// The same for PostgreSQL without recursion: the query path of x holds, for each set bit b of
    /// x, x with the bits below b cleared.
    /// </summary>
    public const string ReadOnePostgresSql = """
        SELECT e.name, e.score, e.seconds, e.day,
               (SELECT COALESCE(SUM(t.count), 0) FROM generate_series(0, 61) AS g(b)
                JOIN rank_tree t ON t.node = (e.rank_key & ~((CAST(1 AS BIGINT) << g.b) - 1))
                WHERE (e.rank_key >> g.b) & 1 = 1) - 1
        FROM entries e WHERE e.name = @name
        """;

    public const string ReadRangeSql = "WITH RECURSIVE " + KeyAtPositionCte + """

        SELECT name, score, seconds, day FROM entries
        WHERE rank_key > (SELECT MAX(pos) FROM lift)
        ORDER BY rank_key LIMIT @count
        """;

    /// <summary>The first page, the one most asked for, needs no descent.</summary>
    public const string ReadTopSql = "SELECT name, score, seconds, day FROM entries ORDER BY rank_key LIMIT @count";

    /// <summary>
    /// Entries in a whole-board read, one page per short read of its own: a slow reader then
    /// holds no snapshot between pages (no growing WAL, no held-back vacuum).
    /// </summary>
    public const int WholeBoardPage = 1000;

    /// <summary>The first page of the whole board, with each entry's rank key to seek on from.</summary>
    public const string ReadFirstPageSql = "SELECT name, score, seconds, day, rank_key FROM entries ORDER BY rank_key LIMIT @count";

    /// <summary>The next page: the rank_key index sought just after the last key sent.</summary>
    public const string ReadNextPageSql = "SELECT name, score, seconds, day, rank_key FROM entries WHERE rank_key > @after ORDER BY rank_key LIMIT @count";

    /// <summary>The rows a bulk load writes: entries with their keys, the tree, and the tie counters.</summary>
    public sealed record SeedPlan(
        IReadOnlyList<(SeedEntry entry, long tie, long key)> Entries,
        IReadOnlyDictionary<long, long> Tree,
        IReadOnlyDictionary<long, long> NextTie);

    /// <summary>Ties and keys for a bulk load, in the given order of arrival.</summary>
    public static SeedPlan Plan(IReadOnlyList<SeedEntry> entries)
    {
        var next = new Dictionary<long, long>();
        var tree = new Dictionary<long, long>();
        var rows = new List<(SeedEntry, long, long)>(entries.Count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (!names.Add(e.Name)) throw new ArgumentException("duplicate name in a bulk load", nameof(entries));
            long tie = next.TryGetValue(e.Score, out long t) ? t + 1 : FirstTie;
            next[e.Score] = tie;
            long key = Key(e.Score, tie);
            rows.Add((e, tie, key));
            foreach (long n in UpdatePath(key)) tree[n] = tree.GetValueOrDefault(n) + 1;
        }
        return new SeedPlan(rows, tree, next);
    }
}
