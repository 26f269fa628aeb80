/*
 * Supplies the PostgreSQL half of the board on top of SqlBoardStore: schema creation, retried
 * transactions, locks, tie numbers, tree updates, reads and bulk loading. The constructor must
 * finish schema and migration before any other call. Writes enter through Write, which hands a
 * connection and transaction to the body; LockKey, NextTie and ApplyTree then work inside that
 * same transaction. Reads bypass it and run single statements straight from the pooled data
 * source, using SQL from RankTree, whose column order ReadEntry relies on.
 */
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
public sealed class PostgresBoardStore : SqlBoardStore
{
    /// <summary>
    /// Counts every run including the first, so the twentieth failure reaches the caller.
    /// </summary>
    const int Attempts = 20;

    /// <summary>
    /// The connection pool is the only instance state here; each operation takes its own
    /// connection, so calls can run concurrently.
    /// </summary>
    readonly NpgsqlDataSource source;

    public PostgresBoardStore(string connectionString, TimeProvider? clock = null, Action<string>? log = null) : base(clock)
    {
        // The same few statements run all the time: let the driver keep them prepared.
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // Zero is the driver's default and turns automatic preparation off; a non-zero value in
        // the connection string is kept.
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 16;
        source = NpgsqlDataSource.Create(b.ConnectionString);
        using var c = source.OpenConnection();
        // Instances may start together: the schema is created under one advisory lock.
        using var tx = c.BeginTransaction();
        // The lock is released when the transaction ends, so a second instance waits here until
        // the commit below, then finds the tables present and the IF NOT EXISTS statements do
        // nothing.
        Exec(c, tx, "SELECT pg_advisory_xact_lock(7316001)");
        // CREATE TABLE IF NOT EXISTS leaves an existing table's columns alone, so the closing
        // ALTER is what adds skeleton to an entries table that lacks it. The unique index on
        // rank_key also serves the ordered reads.
        Exec(c, tx, """
            CREATE TABLE IF NOT EXISTS entries(
                name TEXT NOT NULL PRIMARY KEY,
                score BIGINT NOT NULL,
                seconds BIGINT NOT NULL,
                text TEXT NOT NULL,
                reached BIGINT NOT NULL,
                day TEXT NOT NULL,
                rank_key BIGINT NOT NULL,
                skeleton TEXT);
            CREATE UNIQUE INDEX IF NOT EXISTS entries_rank ON entries(rank_key);
            CREATE TABLE IF NOT EXISTS rank_tree(node BIGINT NOT NULL PRIMARY KEY, count BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS score_ties(score BIGINT NOT NULL PRIMARY KEY, last BIGINT NOT NULL);
            ALTER TABLE entries ADD COLUMN IF NOT EXISTS skeleton TEXT;
            """);
        Exec(c, tx, AccountTablesSql);
        Exec(c, tx, RunTable.PostgresSql);
        tx.Commit();
        // Instances starting together each move what is left; the moves are per entry and idempotent.
        if (MigrateAsync().GetAwaiter().GetResult() is string migrated) log?.Invoke(migrated);
    }

    static void Exec(NpgsqlConnection c, NpgsqlTransaction? tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c, tx);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// A unique violation counts as a collision because another transaction may have inserted the
    /// row first; the rerun then sees that row and can take a different branch. A violation that
    /// persists surfaces once the attempts run out.
    /// </summary>
    static bool Retryable(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation;

    /// <summary>
    /// Runs the body on a fresh connection and transaction per attempt. Nothing here commits: the
    /// body must do so itself, or disposal rolls its work back. Since the body may run many times,
    /// it must not leave effects outside the transaction.
    /// </summary>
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
                // Rollback ignores the caller's token, so the row locks are released before the
                // pause even when the request is being cancelled.
                await tx.RollbackAsync(CancellationToken.None);
                // A random pause that widens with each attempt keeps colliding writers from
                // meeting again in step: 1 to 4 ms after the first failure, 1 to 94 ms after the
                // nineteenth.
                await Task.Delay(Random.Shared.Next(1, 5 * attempt), ct);
            }
        }
    }

    protected override string ForUpdate => " FOR UPDATE";

    protected override Task<T> Write<T>(Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, Task<T>> body, CancellationToken ct) =>
        Retrying((c, tx) => body(c, tx), ct);

    /// <summary>
    /// Serialises transactions on a key that may have no row to lock yet. The lock lasts until the
    /// transaction ends. Two keys with the same hash merely wait for each other. The two-argument
    /// form has a lock space separate from the schema lock's single argument.
    /// </summary>
    protected override async Task LockKey(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string key, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(7316002, hashtext(@key))", (NpgsqlConnection)c, (NpgsqlTransaction)tx);
        cmd.Parameters.AddWithValue("key", key);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    protected override Task<long?> NextTie(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, long score, CancellationToken ct) =>
        NextTie((NpgsqlConnection)c, (NpgsqlTransaction)tx, score, ct);

    protected override Task ApplyTree(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, IReadOnlyDictionary<long, long> deltas, CancellationToken ct) =>
        ApplyTree((NpgsqlConnection)c, (NpgsqlTransaction)tx, deltas, ct);

    /// <summary>
    /// The first arrival at a score inserts 2^30 and the next gets 2^30 + 1. The upsert keeps the
    /// counter row locked until the transaction ends, so numbers follow commit order and a rollback
    /// gives its number back.
    /// </summary>
    static async Task<long?> NextTie(NpgsqlConnection c, NpgsqlTransaction tx, long score, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("""
            INSERT INTO score_ties(score, last) VALUES(@score, @first)
            ON CONFLICT(score) DO UPDATE SET last = score_ties.last + 1 RETURNING last
            """, c, tx);
        cmd.Parameters.AddWithValue("score", score);
        cmd.Parameters.AddWithValue("first", RankTree.FirstTie);
        long tie = (long)(await cmd.ExecuteScalarAsync(ct))!;
        // A tie of 2^31 would produce the same key as tie 0 of the next lower score, breaking the
        // board order, so null reports that the score is full.
        return tie < RankTree.TieLimit ? tie : null;
    }

    static async Task ApplyTree(NpgsqlConnection c, NpgsqlTransaction tx, IReadOnlyDictionary<long, long> deltas, CancellationToken ct)
    {
        // Nodes ascending in every transaction, so two writers never wait on each other in a circle.
        var nodes = deltas.Keys.Order().ToArray();
        // Both arrays must share one order, because unnest pairs them by index.
        var counts = nodes.Select(n => deltas[n]).ToArray();
        // A node without a row is inserted with its delta as the count; an existing one has the
        // delta added. Nodes must be distinct, which dictionary keys guarantee, since one upsert
        // cannot update a row twice.
        await using var cmd = new NpgsqlCommand("""
            INSERT INTO rank_tree(node, count)
            SELECT n, d FROM unnest(@nodes, @deltas) AS u(n, d) ORDER BY n
            ON CONFLICT(node) DO UPDATE SET count = rank_tree.count + excluded.count
            """, c, tx);
        cmd.Parameters.AddWithValue("nodes", nodes);
        cmd.Parameters.AddWithValue("deltas", counts);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public override async Task<(BoardEntry entry, long position)?> ReadOneAsync(string name, CancellationToken ct = default)
    {
        await using var cmd = source.CreateCommand(RankTree.ReadOnePostgresSql);
        cmd.Parameters.AddWithValue("name", name);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        // PostgreSQL sums BIGINT counts as NUMERIC, so the position arrives as a decimal and is
        // converted rather than read with GetInt64.
        return (ReadEntry(r), Convert.ToInt64(r.GetValue(4), CultureInfo.InvariantCulture));
    }

    static BoardEntry ReadEntry(NpgsqlDataReader r) => new(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3));

    public override async Task<IReadOnlyList<BoardEntry>> ReadRangeAsync(long first, int count, CancellationToken ct = default)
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
    public override async IAsyncEnumerable<BoardEntry> ReadAllAsync([EnumeratorCancellation] CancellationToken ct = default)
    {
        long? after = null;
        while (true)
        {
            // The page is buffered so that the reader and connection are released before anything
            // is yielded to the consumer.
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
                    last = r.GetInt64(4);
                }
            }
            foreach (var e in page) yield return e;
            // A short page is the last one: 2500 entries come as 1000, 1000 and 500. With exactly
            // 1000, one more query returns nothing and ends the loop.
            if (page.Count < RankTree.WholeBoardPage) yield break;
            after = last;
        }
    }

    public override async Task SeedAsync(IReadOnlyList<SeedEntry> entries, CancellationToken ct = default)
    {
        // Planning comes before any database work, so a duplicate name throws without opening a
        // connection.
        var plan = RankTree.Plan(entries);
        await using var c = await source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var any = new NpgsqlCommand("SELECT EXISTS(SELECT 1 FROM entries)", c, tx))
            if ((bool)(await any.ExecuteScalarAsync(ct))!) throw new InvalidOperationException("a bulk load needs an empty board");
        string day = Today();
        // AsOrdered keeps skeletons[i] matched to plan.Entries[i], which the import loop depends
        // on; SkeletonOf is called from several threads at once.
        var skeletons = plan.Entries.AsParallel().AsOrdered().Select(p => SkeletonOf(p.entry.Name)).ToArray();
        // Binary COPY does no casting, so each row's values must follow this column list in order
        // and type.
        await using (var w = await c.BeginBinaryImportAsync("COPY entries(name, score, seconds, text, reached, day, rank_key, skeleton) FROM STDIN (FORMAT BINARY)", ct))
        {
            int i = 0;
            foreach (var (e, tie, key) in plan.Entries)
            {
                await w.StartRowAsync(ct);
                await w.WriteAsync(e.Name, NpgsqlDbType.Text, ct);
                await w.WriteAsync(e.Score, NpgsqlDbType.Bigint, ct);
                await w.WriteAsync(e.Seconds, NpgsqlDbType.Bigint, ct);
                await w.WriteAsync("", NpgsqlDbType.Text, ct);
                await w.WriteAsync(tie, NpgsqlDbType.Bigint, ct);
                await w.WriteAsync(day, NpgsqlDbType.Text, ct);
                await w.WriteAsync(key, NpgsqlDbType.Bigint, ct);
                await w.WriteAsync(skeletons[i++], NpgsqlDbType.Text, ct);
            }
            // Disposing the importer without completing it cancels the COPY, so an exception in
            // the loop leaves no rows behind.
            await w.CompleteAsync(ct);
        }
        await CopyPairs(c, "COPY rank_tree(node, count) FROM STDIN (FORMAT BINARY)", plan.Tree, ct);
        // The plan stores the last tie used, matching the column: after two seeds at one score it
        // holds 2^30 + 1, and NextTie continues with 2^30 + 2.
        await CopyPairs(c, "COPY score_ties(score, last) FROM STDIN (FORMAT BINARY)", plan.NextTie, ct);
        await tx.CommitAsync(ct);
        // Refreshes planner statistics after the commit, so queries are not planned as if the
        // tables were still empty.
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

    public override void Dispose() => source.Dispose();
}
