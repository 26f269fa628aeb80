using System.Data;
using System.Data.Common;

namespace Trilane.Leaderboard.Storage;

/// <summary>
/// The board's two tables of runs, and what the board's own transactions do to them: `runs`
/// holds the public record of each entry's best checked run with the score it proved (one row
/// per entry, replaced when a checked run raises the score), `set_aside` the scores that no run
/// proves while the operator hides them. Both follow their entry: a rename moves them, a delete
/// takes them.
/// </summary>
public static class RunTable
{
    public const string SqliteSql = """
        CREATE TABLE IF NOT EXISTS runs(
            name TEXT NOT NULL PRIMARY KEY,
            score INTEGER NOT NULL,
            record BLOB NOT NULL,
            day TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS set_aside(
            name TEXT NOT NULL PRIMARY KEY,
            score INTEGER NOT NULL,
            reached INTEGER NOT NULL,
            day TEXT NOT NULL,
            rank_key INTEGER NOT NULL);
        """;

    public const string PostgresSql = """
        CREATE TABLE IF NOT EXISTS runs(
            name TEXT NOT NULL PRIMARY KEY,
            score BIGINT NOT NULL,
            record BYTEA NOT NULL,
            day TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS set_aside(
            name TEXT NOT NULL PRIMARY KEY,
            score BIGINT NOT NULL,
            reached BIGINT NOT NULL,
            day TEXT NOT NULL,
            rank_key BIGINT NOT NULL);
        """;

    /// <summary>Keeps the run that proved the entry's new score, in place of the one before.</summary>
    internal static async Task Keep(DbConnection c, DbTransaction tx, string name, long score, byte[] record, string day, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO runs(name, score, record, day) VALUES(@name, @score, @record, @day)
            ON CONFLICT(name) DO UPDATE SET score = excluded.score, record = excluded.record, day = excluded.day
            """;
        Add(cmd, "@name", DbType.String, name);
        Add(cmd, "@score", DbType.Int64, score);
        Add(cmd, "@record", DbType.Binary, record);
        Add(cmd, "@day", DbType.String, day);
        await cmd.ExecuteNonQueryAsync(ct);
        // A checked score replaces one set aside: the entry is proved now.
        await Run(c, tx, "DELETE FROM set_aside WHERE name = @name", ct, ("@name", name));
    }

    /// <summary>The entry goes: its run and any score set aside go with it.</summary>
    public static async Task Forget(DbConnection c, DbTransaction tx, string name, CancellationToken ct)
    {
        await Run(c, tx, "DELETE FROM runs WHERE name = @name", ct, ("@name", name));
        await Run(c, tx, "DELETE FROM set_aside WHERE name = @name", ct, ("@name", name));
    }

    /// <summary>The entry takes a new name: its run and any score set aside take it too.</summary>
    public static async Task Move(DbConnection c, DbTransaction tx, string from, string to, CancellationToken ct)
    {
        await Run(c, tx, "UPDATE runs SET name = @to WHERE name = @from", ct, ("@to", to), ("@from", from));
        await Run(c, tx, "UPDATE set_aside SET name = @to WHERE name = @from", ct, ("@to", to), ("@from", from));
    }

    static async Task Run(DbConnection c, DbTransaction tx, string sql, CancellationToken ct, params (string name, string value)[] values)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in values) Add(cmd, n, DbType.String, v);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    static void Add(DbCommand cmd, string name, DbType type, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.DbType = type;
        p.Value = value;
        cmd.Parameters.Add(p);
    }
}
