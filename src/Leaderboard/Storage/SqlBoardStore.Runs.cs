using System.Data.Common;

namespace Trilane.Leaderboard.Storage;

/// <summary>What the board does with checked runs: a proven score and its run in one step, and the scores no run proves set aside or put back.</summary>
public interface IRunBoard
{
    /// <summary>
    /// Raises the entry's score to one its run proved, and keeps that run in the same
    /// transaction; a lower or equal score changes nothing (its run is not kept).
    /// </summary>
    Task<WriteOutcome> WriteProvenScoreAsync(string name, long score, Presented session, byte[] run, CancellationToken ct = default);

    /// <summary>Sets aside every score no kept run proves (the entry stays, at 0); returns how many.</summary>
    Task<int> SetAsideUnprovenAsync(CancellationToken ct = default);

    /// <summary>Puts every set-aside score back where it was, unless its entry has reached as much since; returns how many.</summary>
    Task<int> PutBackAsync(CancellationToken ct = default);
}

// Checked runs: a proven score is written with its run, and the operator's choice about the rest.
public abstract partial class SqlBoardStore : IRunBoard
{
    const int SetAsideBatch = 200;

    public Task<WriteOutcome> WriteProvenScoreAsync(string name, long score, Presented session, byte[] run, CancellationToken ct = default) =>
        Write(async (c, tx) =>
        {
            var outcome = await RaiseScore(c, tx, name, score, session, ct);
            if (outcome == WriteOutcome.Updated)
            {
                // The run is kept with the entry's own date: together they say the run proves this score.
                string day = await Scalar(c, tx, "SELECT day FROM entries WHERE name = @name", ct, ("@name", name)) as string ?? Today();
                await RunTable.Keep(c, tx, name, score, run, day, ct);
            }
            if (outcome is WriteOutcome.Updated or WriteOutcome.KeptHigher) await tx.CommitAsync(ct);
            return outcome;
        }, ct);

    /// <summary>
    /// In short transactions a stop can cut anywhere: each entry whose score no kept run proves
    /// keeps its score, arrival and date in set_aside and goes to score 0 (a new arrival there),
    /// its gift and account untouched.
    /// </summary>
    public async Task<int> SetAsideUnprovenAsync(CancellationToken ct = default)
    {
        int total = 0;
        while (true)
        {
            int done = await Write(async (c, tx) =>
            {
                var names = await Names(c, tx, $"""
                    SELECT e.name FROM entries e WHERE e.score > 0
                    AND NOT EXISTS (SELECT 1 FROM runs r WHERE r.name = e.name AND r.score = e.score)
                    ORDER BY e.name LIMIT {SetAsideBatch}
                    """, ct);
                var deltas = new Dictionary<long, long>();
                int n = 0;
                foreach (var name in names)
                {
                    long score, reached, key;
                    string day;
                    await using (var read = Sql(c, tx, "SELECT score, reached, day, rank_key FROM entries WHERE name = @name" + ForUpdate, ("@name", name)))
                    await using (var r = await read.ExecuteReaderAsync(ct))
                    {
                        if (!await r.ReadAsync(ct)) continue;
                        (score, reached, day, key) = (r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3));
                    }
                    // Another instance may have moved it, or a checked run proved it, since the list was read.
                    if (score <= 0 || await Scalar(c, tx, "SELECT 1 FROM runs WHERE name = @name AND score = @score", ct, ("@name", name), ("@score", score)) != null) continue;
                    long? tie = await NextTie(c, tx, 0, ct);
                    if (tie == null) break;
                    long zero = RankTree.Key(0, tie.Value);
                    await Exec(c, tx, """
                        INSERT INTO set_aside(name, score, reached, day, rank_key) VALUES(@name, @score, @reached, @day, @key)
                        ON CONFLICT(name) DO UPDATE SET score = excluded.score, reached = excluded.reached, day = excluded.day, rank_key = excluded.rank_key
                        """, ct, ("@name", name), ("@score", score), ("@reached", reached), ("@day", day), ("@key", key));
                    await Exec(c, tx, "UPDATE entries SET score = 0, reached = @tie, rank_key = @key WHERE name = @name", ct,
                        ("@tie", tie.Value), ("@key", zero), ("@name", name));
                    Add(deltas, RankTree.Deltas(key, zero));
                    n++;
                }
                await ApplyTree(c, tx, Sorted(deltas), ct);
                await tx.CommitAsync(ct);
                return names.Count == 0 ? -1 : n;
            }, ct);
            if (done < 0) break;
            total += done;
            if (done == 0) break;
        }
        return total;
    }

    /// <summary>
    /// In short transactions: each set-aside score goes back with its arrival, date and rank key
    /// (free still: arrival numbers are never given twice), unless its entry has since reached
    /// as much with a checked run, which then stays.
    /// </summary>
    public async Task<int> PutBackAsync(CancellationToken ct = default)
    {
        int total = 0;
        while (true)
        {
            int done = await Write(async (c, tx) =>
            {
                var names = await Names(c, tx, $"SELECT name FROM set_aside ORDER BY name LIMIT {SetAsideBatch}", ct);
                var deltas = new Dictionary<long, long>();
                int n = 0;
                foreach (var name in names)
                {
                    long score, reached, key;
                    string day;
                    await using (var read = Sql(c, tx, "SELECT score, reached, day, rank_key FROM set_aside WHERE name = @name" + ForUpdate, ("@name", name)))
                    await using (var r = await read.ExecuteReaderAsync(ct))
                    {
                        if (!await r.ReadAsync(ct)) continue;
                        (score, reached, day, key) = (r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3));
                    }
                    long? nowScore = null, nowKey = null;
                    await using (var read = Sql(c, tx, "SELECT score, rank_key FROM entries WHERE name = @name" + ForUpdate, ("@name", name)))
                    await using (var r = await read.ExecuteReaderAsync(ct))
                        if (await r.ReadAsync(ct)) (nowScore, nowKey) = (r.GetInt64(0), r.GetInt64(1));
                    await Exec(c, tx, "DELETE FROM set_aside WHERE name = @name", ct, ("@name", name));
                    if (nowScore == null || nowScore >= score) continue;
                    await Exec(c, tx, "UPDATE entries SET score = @score, reached = @reached, day = @day, rank_key = @key WHERE name = @name", ct,
                        ("@score", score), ("@reached", reached), ("@day", day), ("@key", key), ("@name", name));
                    Add(deltas, RankTree.Deltas(nowKey, key));
                    n++;
                }
                await ApplyTree(c, tx, Sorted(deltas), ct);
                await tx.CommitAsync(ct);
                return names.Count == 0 ? -1 : n;
            }, ct);
            if (done < 0) break;
            total += done;
        }
        return total;
    }

    static async Task<List<string>> Names(DbConnection c, DbTransaction tx, string sql, CancellationToken ct)
    {
        var names = new List<string>();
        await using var cmd = Sql(c, tx, sql);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) names.Add(r.GetString(0));
        return names;
    }

    static void Add(Dictionary<long, long> sum, IReadOnlyDictionary<long, long> deltas)
    {
        foreach (var (node, d) in deltas) sum[node] = sum.GetValueOrDefault(node) + d;
    }

    static SortedDictionary<long, long> Sorted(Dictionary<long, long> sum) => new(sum.Where(kv => kv.Value != 0).ToDictionary());
}
