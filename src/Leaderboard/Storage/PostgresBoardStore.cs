using System.Globalization;
using System.Runtime.CompilerServices;
using Npgsql;
using NpgsqlTypes;

namespace Trilane.Leaderboard.Storage;

/// <summary>
/// The board in PostgreSQL, for several service instances behind one load balancer. A write
/// locks its entry row (SELECT ... FOR UPDATE), takes its tie number from an upsert on its
/// score's counter row and adds its tree deltas in one upsert, nodes ascending, all in one
/// transaction, so concurrent writers on any instance queue on row locks and lose nothing. A
/// transaction that still collides (two first writes of one name, a deadlock) is run again.
/// </summary>
public sealed class PostgresBoardStore : IBoardStore
{
    const int Attempts = 20;

    readonly NpgsqlDataSource source;
    readonly TimeProvider clock;

    public PostgresBoardStore(string connectionString, TimeProvider? clock = null)
    {
        // The same few statements run all the time: let the driver keep them prepared.
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 16;
        source = NpgsqlDataSource.Create(b.ConnectionString);
        this.clock = clock ?? TimeProvider.System;
        using var c = source.OpenConnection();
        // Instances may start together: the schema is created under one advisory lock.
        using var tx = c.BeginTransaction();
        Exec(c, tx, "SELECT pg_advisory_xact_lock(7316001)");
        Exec(c, tx, """
            CREATE TABLE IF NOT EXISTS entries(
                name TEXT NOT NULL PRIMARY KEY,
                score BIGINT NOT NULL,
                seconds BIGINT NOT NULL,
                text TEXT NOT NULL,
                reached BIGINT NOT NULL,
                day TEXT NOT NULL,
                rank_key BIGINT NOT NULL);
            CREATE UNIQUE INDEX IF NOT EXISTS entries_rank ON entries(rank_key);
            CREATE TABLE IF NOT EXISTS rank_tree(node BIGINT NOT NULL PRIMARY KEY, count BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS score_ties(score BIGINT NOT NULL PRIMARY KEY, last BIGINT NOT NULL);
            """);
        tx.Commit();
    }

    static void Exec(NpgsqlConnection c, NpgsqlTransaction? tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c, tx);
        cmd.ExecuteNonQuery();
    }

    string Today() => clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    static bool Retryable(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation;

    async Task<T> Retrying<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> body, CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            await using var c = await source.OpenConnectionAsync(ct);
            await using var tx = await c.BeginTransactionAsync(ct);
            try
            {
                return await body(c, tx);
            }
            catch (PostgresException e) when (Retryable(e) && attempt < Attempts)
            {
                await tx.RollbackAsync(CancellationToken.None);
                await Task.Delay(Random.Shared.Next(1, 5 * attempt), ct);
            }
        }
    }

    public Task<WriteOutcome> WriteAsync(string name, long score, long? seconds, string? text, CancellationToken ct = default) =>
        Retrying(async (c, tx) =>
        {
            long oldScore = 0, oldKey = 0;
            bool exists = false;
            await using (var read = new NpgsqlCommand("SELECT score, text, rank_key FROM entries WHERE name = @name FOR UPDATE", c, tx))
            {
                read.Parameters.AddWithValue("name", name);
                await using var r = await read.ExecuteReaderAsync(ct);
                if (await r.ReadAsync(ct))
                {
                    exists = true;
                    oldScore = r.GetInt64(0);
                    string oldText = r.GetString(1);
                    oldKey = r.GetInt64(2);
                    if (text != null && !string.Equals(text, oldText, StringComparison.Ordinal)) return WriteOutcome.TextMismatch;
                    if (score < oldScore) return WriteOutcome.KeptHigher;
                }
            }
            if (exists && score == oldScore)
            {
                // An equal score keeps the time it was first reached, so its place among ties.
                await using var same = new NpgsqlCommand("UPDATE entries SET seconds = COALESCE(@seconds, seconds), text = COALESCE(@text, text) WHERE name = @name", c, tx);
                same.Parameters.AddWithValue("name", name);
                same.Parameters.Add(new NpgsqlParameter<long?>("seconds", NpgsqlDbType.Bigint) { TypedValue = seconds });
                same.Parameters.Add(new NpgsqlParameter("text", NpgsqlDbType.Text) { Value = (object?)text ?? DBNull.Value });
                await same.ExecuteNonQueryAsync(ct);
                await tx.CommitAsync(ct);
                return WriteOutcome.Updated;
            }

            long? tie = await NextTie(c, tx, score, ct);
            if (tie == null) return WriteOutcome.Full;
            long key = RankTree.Key(score, tie.Value);
            string sql = exists
                ? """
                  UPDATE entries SET score = @score, seconds = COALESCE(@seconds, seconds), text = COALESCE(@text, text),
                      reached = @tie, day = @day, rank_key = @key WHERE name = @name
                  """
                : """
                  INSERT INTO entries(name, score, seconds, text, reached, day, rank_key)
                  VALUES(@name, @score, COALESCE(@seconds, 0), COALESCE(@text, ''), @tie, @day, @key)
                  """;
            await using (var write = new NpgsqlCommand(sql, c, tx))
            {
                write.Parameters.AddWithValue("name", name);
                write.Parameters.AddWithValue("score", score);
                write.Parameters.Add(new NpgsqlParameter<long?>("seconds", NpgsqlDbType.Bigint) { TypedValue = seconds });
                write.Parameters.Add(new NpgsqlParameter("text", NpgsqlDbType.Text) { Value = (object?)text ?? DBNull.Value });
                write.Parameters.AddWithValue("tie", tie.Value);
                write.Parameters.AddWithValue("day", Today());
                write.Parameters.AddWithValue("key", key);
                await write.ExecuteNonQueryAsync(ct); // a racing first write of this name: unique violation, run again
            }
            await ApplyTree(c, tx, RankTree.Deltas(exists ? oldKey : null, key), ct);
            await tx.CommitAsync(ct);
            return exists ? WriteOutcome.Updated : WriteOutcome.Created;
        }, ct);

    static async Task<long?> NextTie(NpgsqlConnection c, NpgsqlTransaction tx, long score, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("""
            INSERT INTO score_ties(score, last) VALUES(@score, @first)
            ON CONFLICT(score) DO UPDATE SET last = score_ties.last + 1 RETURNING last
            """, c, tx);
        cmd.Parameters.AddWithValue("score", score);
        cmd.Parameters.AddWithValue("first", RankTree.FirstTie);
        long tie = (long)(await cmd.ExecuteScalarAsync(ct))!;
        return tie < RankTree.TieLimit ? tie : null;
    }

    static async Task ApplyTree(NpgsqlConnection c, NpgsqlTransaction tx, IReadOnlyDictionary<long, long> deltas, CancellationToken ct)
    {
        // Nodes ascending in every transaction, so two writers never wait on each other in a circle.
        var nodes = deltas.Keys.Order().ToArray();
        var counts = nodes.Select(n => deltas[n]).ToArray();
        await using var cmd = new NpgsqlCommand("""
            INSERT INTO rank_tree(node, count)
            SELECT n, d FROM unnest(@nodes, @deltas) AS u(n, d) ORDER BY n
            ON CONFLICT(node) DO UPDATE SET count = rank_tree.count + excluded.count
            """, c, tx);
        cmd.Parameters.AddWithValue("nodes", nodes);
        cmd.Parameters.AddWithValue("deltas", counts);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public Task<DeleteOutcome> DeleteAsync(string name, string text, CancellationToken ct = default) =>
        Retrying(async (c, tx) =>
        {
            long key;
            await using (var read = new NpgsqlCommand("SELECT text, rank_key FROM entries WHERE name = @name FOR UPDATE", c, tx))
            {
                read.Parameters.AddWithValue("name", name);
                await using var r = await read.ExecuteReaderAsync(ct);
                if (!await r.ReadAsync(ct)) return DeleteOutcome.NotFound;
                if (!string.Equals(r.GetString(0), text, StringComparison.Ordinal)) return DeleteOutcome.TextMismatch;
                key = r.GetInt64(1);
            }
            await using (var del = new NpgsqlCommand("DELETE FROM entries WHERE name = @name", c, tx))
            {
                del.Parameters.AddWithValue("name", name);
                await del.ExecuteNonQueryAsync(ct);
            }
            await ApplyTree(c, tx, RankTree.Deltas(key, null), ct);
            await tx.CommitAsync(ct);
            return DeleteOutcome.Deleted;
        }, ct);

    public async Task<(BoardEntry entry, long position)?> ReadOneAsync(string name, CancellationToken ct = default)
    {
        await using var cmd = source.CreateCommand(RankTree.ReadOnePostgresSql);
        cmd.Parameters.AddWithValue("name", name);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return (ReadEntry(r), Convert.ToInt64(r.GetValue(5), CultureInfo.InvariantCulture));
    }

    static BoardEntry ReadEntry(NpgsqlDataReader r) => new(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetString(4));

    public async Task<IReadOnlyList<BoardEntry>> ReadRangeAsync(long first, int count, CancellationToken ct = default)
    {
        await using var cmd = source.CreateCommand(first == 0 ? RankTree.ReadTopSql : RankTree.ReadRangeSql);
        if (first != 0) cmd.Parameters.AddWithValue("first", first);
        cmd.Parameters.AddWithValue("count", count);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<BoardEntry>();
        while (await r.ReadAsync(ct)) list.Add(ReadEntry(r));
        return list;
    }

    /// <summary>
    /// The whole board in keyset pages, each one short statement: a client that reads the answer
    /// slowly holds no snapshot open, so it cannot hold back vacuum for as long as it takes.
    /// </summary>
    public async IAsyncEnumerable<BoardEntry> ReadAllAsync([EnumeratorCancellation] CancellationToken ct = default)
    {
        long? after = null;
        while (true)
        {
            var page = new List<BoardEntry>(RankTree.WholeBoardPage);
            long last = 0;
            await using (var cmd = source.CreateCommand(after == null ? RankTree.ReadFirstPageSql : RankTree.ReadNextPageSql))
            {
                cmd.Parameters.AddWithValue("count", (long)RankTree.WholeBoardPage);
                if (after != null) cmd.Parameters.AddWithValue("after", after.Value);
                await using var r = await cmd.ExecuteReaderAsync(ct);
                while (await r.ReadAsync(ct))
                {
                    page.Add(ReadEntry(r));
                    last = r.GetInt64(5);
                }
            }
            foreach (var e in page) yield return e;
            if (page.Count < RankTree.WholeBoardPage) yield break;
            after = last;
        }
    }

    public async Task SeedAsync(IReadOnlyList<SeedEntry> entries, CancellationToken ct = default)
    {
        var plan = RankTree.Plan(entries);
        await using var c = await source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var any = new NpgsqlCommand("SELECT EXISTS(SELECT 1 FROM entries)", c, tx))
            if ((bool)(await any.ExecuteScalarAsync(ct))!) throw new InvalidOperationException("a bulk load needs an empty board");
        string day = Today();
        await using (var w = await c.BeginBinaryImportAsync("COPY entries(name, score, seconds, text, reached, day, rank_key) FROM STDIN (FORMAT BINARY)", ct))
        {
            foreach (var (e, tie, key) in plan.Entries)
            {
                await w.StartRowAsync(ct);
                await w.WriteAsync(e.Name, NpgsqlDbType.Text, ct);
                await w.WriteAsync(e.Score, NpgsqlDbType.Bigint, ct);
                await w.WriteAsync(e.Seconds, NpgsqlDbType.Bigint, ct);
                await w.WriteAsync(e.Text, NpgsqlDbType.Text, ct);
                await w.WriteAsync(tie, NpgsqlDbType.Bigint, ct);
                await w.WriteAsync(day, NpgsqlDbType.Text, ct);
                await w.WriteAsync(key, NpgsqlDbType.Bigint, ct);
            }
            await w.CompleteAsync(ct);
        }
        await CopyPairs(c, "COPY rank_tree(node, count) FROM STDIN (FORMAT BINARY)", plan.Tree, ct);
        await CopyPairs(c, "COPY score_ties(score, last) FROM STDIN (FORMAT BINARY)", plan.NextTie, ct);
        await tx.CommitAsync(ct);
        await using var analyze = new NpgsqlCommand("ANALYZE entries; ANALYZE rank_tree; ANALYZE score_ties", c);
        await analyze.ExecuteNonQueryAsync(ct);
    }

    static async Task CopyPairs(NpgsqlConnection c, string copy, IReadOnlyDictionary<long, long> rows, CancellationToken ct)
    {
        await using var w = await c.BeginBinaryImportAsync(copy, ct);
        foreach (var (k, v) in rows)
        {
            await w.StartRowAsync(ct);
            await w.WriteAsync(k, NpgsqlDbType.Bigint, ct);
            await w.WriteAsync(v, NpgsqlDbType.Bigint, ct);
        }
        await w.CompleteAsync(ct);
    }

    public void Dispose() => source.Dispose();
}
