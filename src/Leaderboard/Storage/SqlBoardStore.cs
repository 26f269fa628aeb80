using System.Data;
using System.Data.Common;
using System.Globalization;

namespace Trilane.Leaderboard.Storage;

/// <summary>
/// What the SQLite and the PostgreSQL board share: every write that a session or the operator
/// makes, as SQL both understand, each in one transaction of the store's kind (SQLite: BEGIN
/// IMMEDIATE, one writer at a time; PostgreSQL: row locks, run again on a collision). The two
/// keep their own reads, bulk load and rank-tree upkeep.
/// </summary>
public abstract partial class SqlBoardStore : IBoardStore
{
    /// <summary>The most sessions one account keeps open; a new one ends the oldest.</summary>
    public const int MaxSessions = 16;

    protected readonly TimeProvider clock;

    protected SqlBoardStore(TimeProvider? clock) => this.clock = clock ?? TimeProvider.System;

    /// <summary>Runs a write transaction; the body commits, and one it leaves uncommitted is rolled back.</summary>
    protected abstract Task<T> Write<T>(Func<DbConnection, DbTransaction, Task<T>> body, CancellationToken ct);

    /// <summary>The row lock a read inside a write takes (PostgreSQL), or nothing (SQLite has one writer).</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>Serialises the writers that check and claim one name's skeleton (PostgreSQL); SQLite needs nothing.</summary>
    protected virtual Task LockKey(DbConnection c, DbTransaction tx, string key, CancellationToken ct) => Task.CompletedTask;

    protected abstract Task<long?> NextTie(DbConnection c, DbTransaction tx, long score, CancellationToken ct);

    protected abstract Task ApplyTree(DbConnection c, DbTransaction tx, IReadOnlyDictionary<long, long> deltas, CancellationToken ct);

    protected string Today() => clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    protected long Now() => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>A command with its parameters: texts, whole numbers, or null as a text.</summary>
    protected static DbCommand Sql(DbConnection c, DbTransaction? tx, string text, params (string name, object? value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = text;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            switch (value)
            {
                case null: p.DbType = DbType.String; p.Value = DBNull.Value; break;
                case string s: p.DbType = DbType.String; p.Value = s; break;
                case long l: p.DbType = DbType.Int64; p.Value = l; break;
                case int i: p.DbType = DbType.Int64; p.Value = (long)i; break;
                case byte[] b: p.DbType = DbType.Binary; p.Value = b; break;
                default: throw new ArgumentException("unsupported parameter type " + value.GetType().Name, nameof(parameters));
            }
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> Exec(DbConnection c, DbTransaction? tx, string text, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var cmd = Sql(c, tx, text, parameters);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string text, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var cmd = Sql(c, tx, text, parameters);
        var value = await cmd.ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }

    /// <summary>The name whose session this is, renewed to its new expiry; null for an unknown or lapsed session.</summary>
    async Task<string?> Owner(DbConnection c, DbTransaction tx, Presented s, CancellationToken ct) =>
        await Scalar(c, tx, "UPDATE sessions SET expires = @renew WHERE token_hash = @hash AND expires > @now RETURNING name", ct,
            ("@renew", s.RenewTo), ("@hash", s.TokenHash), ("@now", s.Now)) as string;

    public Task<string?> SessionOwnerAsync(Presented session, CancellationToken ct = default) =>
        Write(async (c, tx) =>
        {
            var owner = await Owner(c, tx, session, ct);
            await tx.CommitAsync(ct);
            return owner;
        }, ct);

    public Task<WriteOutcome> WriteScoreAsync(string name, long score, Presented session, CancellationToken ct = default) =>
        Write(async (c, tx) =>
        {
            var outcome = await RaiseScore(c, tx, name, score, session, ct);
            if (outcome is WriteOutcome.Updated or WriteOutcome.KeptHigher) await tx.CommitAsync(ct); // KeptHigher: the session's renewal
            return outcome;
        }, ct);

    /// <summary>The score write's steps inside its transaction, which the caller commits when it changed anything.</summary>
    async Task<WriteOutcome> RaiseScore(DbConnection c, DbTransaction tx, string name, long score, Presented session, CancellationToken ct)
    {
        var owner = await Owner(c, tx, session, ct);
        if (owner == null) return WriteOutcome.NoSession;
        if (!string.Equals(owner, name, StringComparison.Ordinal)) return WriteOutcome.NotYours;
        long oldScore, oldKey;
        await using (var read = Sql(c, tx, "SELECT score, rank_key FROM entries WHERE name = @name" + ForUpdate, ("@name", name)))
        await using (var r = await read.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return WriteOutcome.NotYours;
            oldScore = r.GetInt64(0);
            oldKey = r.GetInt64(1);
        }
        if (score <= oldScore) return WriteOutcome.KeptHigher;
        long? tie = await NextTie(c, tx, score, ct);
        if (tie == null) return WriteOutcome.Full;
        long key = RankTree.Key(score, tie.Value);
        await Exec(c, tx, "UPDATE entries SET score = @score, reached = @tie, day = @day, rank_key = @key WHERE name = @name", ct,
            ("@score", score), ("@tie", tie.Value), ("@day", Today()), ("@key", key), ("@name", name));
        await ApplyTree(c, tx, RankTree.Deltas(oldKey, key), ct);
        return WriteOutcome.Updated;
    }

    public Task<bool> SetGiftAsync(string name, long coins, CancellationToken ct = default) =>
        Write(async (c, tx) =>
        {
            int rows = await Exec(c, tx, "UPDATE entries SET seconds = @coins WHERE name = @name", ct, ("@coins", coins), ("@name", name));
            await tx.CommitAsync(ct);
            return rows > 0;
        }, ct);

    public Task<DeleteOutcome> DeleteAsync(string name, CancellationToken ct = default) =>
        Write(async (c, tx) =>
        {
            if (await Scalar(c, tx, "SELECT rank_key FROM entries WHERE name = @name" + ForUpdate, ct, ("@name", name)) is not long key)
                return DeleteOutcome.NotFound;
            await RemoveEntry(c, tx, name, key, ct);
            await tx.CommitAsync(ct);
            return DeleteOutcome.Deleted;
        }, ct);

    async Task RemoveEntry(DbConnection c, DbTransaction tx, string name, long key, CancellationToken ct)
    {
        await Exec(c, tx, "DELETE FROM sessions WHERE name = @name", ct, ("@name", name));
        await Exec(c, tx, "DELETE FROM accounts WHERE name = @name", ct, ("@name", name));
        await Exec(c, tx, "DELETE FROM entries WHERE name = @name", ct, ("@name", name));
        await RunTable.Forget(c, tx, name, ct);
        await ApplyTree(c, tx, RankTree.Deltas(key, null), ct);
    }

    public abstract Task<(BoardEntry entry, long position)?> ReadOneAsync(string name, CancellationToken ct = default);

    public abstract Task<IReadOnlyList<BoardEntry>> ReadRangeAsync(long first, int count, CancellationToken ct = default);

    public abstract IAsyncEnumerable<BoardEntry> ReadAllAsync(CancellationToken ct = default);

    public abstract Task SeedAsync(IReadOnlyList<SeedEntry> entries, CancellationToken ct = default);

    public abstract void Dispose();
}
