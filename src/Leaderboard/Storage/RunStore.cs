using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Trilane.Leaderboard.Storage;

/// <summary>
/// Reads of the kept runs, on connections of their own (the board's writes keep them, see
/// <see cref="RunTable"/>): an entry's run, and which entries a kept run proves. Whether a run
/// proves an entry's score is the same for as long as the entry has that score, reached that
/// day (a run is kept in the transaction that raises the score, with the same date), so the
/// answer is remembered per name, score and date (at most <see cref="MaxRemembered"/>, then
/// forgotten together), and the reads of the board seldom ask the database.
/// </summary>
public sealed class RunStore : IDisposable
{
    public const int MaxRemembered = 200_000;

    readonly string? sqlite;
    readonly NpgsqlDataSource? postgres;
    readonly ConcurrentDictionary<(string name, long score, string day), bool> proven = new();

    public RunStore(LeaderboardSettings settings)
    {
        if (settings.Storage == "postgres")
        {
            // A small pool of its own: it is asked once per entry and score, then remembers.
            var b = new NpgsqlConnectionStringBuilder(settings.ConnectionString) { MaxPoolSize = 8 };
            postgres = NpgsqlDataSource.Create(b.ConnectionString);
        }
        else
        {
            sqlite = new SqliteConnectionStringBuilder(settings.ResolvedConnectionString()) { Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        }
    }

    /// <summary>The public record of the entry's best checked run and the score it proved, or null.</summary>
    public async Task<(long score, byte[] record)?> ReadAsync(string name, CancellationToken ct = default)
    {
        if (postgres != null)
        {
            await using var cmd = postgres.CreateCommand("SELECT r.score, r.record FROM runs r JOIN entries e ON e.name = r.name AND e.score = r.score AND e.day = r.day WHERE r.name = @name");
            cmd.Parameters.AddWithValue("name", name);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return null;
            return (r.GetInt64(0), (byte[])r.GetValue(1));
        }
        using var c = OpenSqlite();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT r.score, r.record FROM runs r JOIN entries e ON e.name = r.name AND e.score = r.score AND e.day = r.day WHERE r.name = @name";
        q.Parameters.AddWithValue("@name", name);
        using var reader = q.ExecuteReader();
        if (!reader.Read()) return null;
        return (reader.GetInt64(0), (byte[])reader.GetValue(1));
    }

    /// <summary>The names among <paramref name="entries"/> whose score a kept run proves (a score of 0 needs no proof and has none).</summary>
    public async Task<HashSet<string>> ProvenAsync(IReadOnlyList<BoardEntry> entries, CancellationToken ct = default)
    {
        var yes = new HashSet<string>(StringComparer.Ordinal);
        var ask = new List<BoardEntry>();
        foreach (var e in entries)
        {
            if (e.Score <= 0) continue;
            if (proven.TryGetValue((e.Name, e.Score, e.Day), out bool known)) { if (known) yes.Add(e.Name); }
            else ask.Add(e);
        }
        if (ask.Count == 0) return yes;
        var kept = await KeptScores(ask.Select(e => e.Name).Distinct(StringComparer.Ordinal).ToArray(), ct);
        if (proven.Count + ask.Count > MaxRemembered) proven.Clear();
        foreach (var e in ask)
        {
            bool ok = kept.TryGetValue(e.Name, out var run) && run.score == e.Score && run.day == e.Day;
            proven[(e.Name, e.Score, e.Day)] = ok;
            if (ok) yes.Add(e.Name);
        }
        return yes;
    }

    async Task<Dictionary<string, (long score, string day)>> KeptScores(string[] names, CancellationToken ct)
    {
        var found = new Dictionary<string, (long, string)>(StringComparer.Ordinal);
        if (postgres != null)
        {
            await using var cmd = postgres.CreateCommand("SELECT name, score, day FROM runs WHERE name = ANY(@names)");
            cmd.Parameters.AddWithValue("names", names);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) found[r.GetString(0)] = (r.GetInt64(1), r.GetString(2));
            return found;
        }
        using var c = OpenSqlite();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT name, score, day FROM runs WHERE name IN (SELECT value FROM json_each(@names))";
        q.Parameters.AddWithValue("@names", System.Text.Json.JsonSerializer.Serialize(names));
        using var reader = q.ExecuteReader();
        while (reader.Read()) found[reader.GetString(0)] = (reader.GetInt64(1), reader.GetString(2));
        return found;
    }

    SqliteConnection OpenSqlite()
    {
        var c = new SqliteConnection(sqlite);
        c.Open();
        return c;
    }

    public void Dispose()
    {
        postgres?.Dispose();
        if (sqlite != null) SqliteConnection.ClearPool(new SqliteConnection(sqlite));
    }
}
