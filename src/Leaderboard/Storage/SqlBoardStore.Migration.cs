using System.Data.Common;
using Trilane.Leaderboard.Accounts;
using Trilane.Leaderboard.Names;

namespace Trilane.Leaderboard.Storage;

// A board of an earlier build moves over at the first start: its secrets leave the entries.
public abstract partial class SqlBoardStore
{
    const int MigrationBatch = 200;

    /// <summary>
    /// The tables of accounts and sessions, created when missing (the entries' tables are each
    /// store's own). Shared by both stores: plain types both understand.
    /// </summary>
    protected const string AccountTablesSql = """
        CREATE TABLE IF NOT EXISTS accounts(
            name TEXT NOT NULL PRIMARY KEY,
            password_hash TEXT NOT NULL,
            legacy TEXT NOT NULL,
            claim_id TEXT NOT NULL,
            claim_amount BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions(
            token_hash TEXT NOT NULL PRIMARY KEY,
            name TEXT NOT NULL,
            expires BIGINT NOT NULL,
            legacy BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS sessions_name ON sessions(name);
        CREATE TABLE IF NOT EXISTS board_meta(key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS entries_skeleton ON entries(skeleton);
        """;

    /// <summary>
    /// Moves an earlier build's board over, in short transactions a stop can cut anywhere:
    /// the text field of each entry (the account's hash string, or on older boards the password
    /// itself) goes into the entry's account, as the password hash and, for a hash string, as
    /// the one-time credential the device that holds it can exchange for a session; the text
    /// field is emptied in the same transaction. Then every entry gets its name's skeleton
    /// (again, when the Unicode data changed). Lapsed sessions go. Returns what it did, for the log.
    /// </summary>
    protected async Task<string?> MigrateAsync(CancellationToken ct = default)
    {
        int moved = 0;
        while (true)
        {
            var batch = await Write(async (c, tx) =>
            {
                var rows = new List<(string name, string text)>();
                await using var cmd = Sql(c, tx, $"SELECT name, text FROM entries WHERE text <> '' ORDER BY name LIMIT {MigrationBatch}");
                await using var r = await cmd.ExecuteReaderAsync(ct);
                while (await r.ReadAsync(ct)) rows.Add((r.GetString(0), r.GetString(1)));
                return rows;
            }, ct);
            if (batch.Count == 0) break;
            // A plain password of an older build is hashed now, on every core: it is the slow part.
            var accounts = batch.AsParallel().Select(e => PasswordHash.IsHash(e.text)
                ? (e.name, e.text, hash: e.text, legacy: e.text)
                : (e.name, e.text, hash: PasswordHash.Create(e.text), legacy: "")).ToList();
            moved += await Write(async (c, tx) =>
            {
                int n = 0;
                foreach (var (name, text, hash, legacy) in accounts)
                {
                    if (await Exec(c, tx, "UPDATE entries SET text = '' WHERE name = @name AND text = @text", ct, ("@name", name), ("@text", text)) == 0) continue;
                    await Exec(c, tx, """
                        INSERT INTO accounts(name, password_hash, legacy, claim_id, claim_amount) VALUES(@name, @hash, @legacy, '', 0)
                        ON CONFLICT(name) DO NOTHING
                        """, ct, ("@name", name), ("@hash", hash), ("@legacy", legacy));
                    n++;
                }
                await tx.CommitAsync(ct);
                return n;
            }, ct);
        }
        if (moved > 0) await AfterSecretsMoved(ct);

        string version = Icu.UnicodeVersion;
        int skeletons = 0;
        bool again = await Write(async (c, tx) =>
        {
            string? made = await Scalar(c, tx, "SELECT value FROM board_meta WHERE key = 'skeletons'", ct) as string;
            if (made == version) return false;
            await Exec(c, tx, "UPDATE entries SET skeleton = NULL", ct);
            await tx.CommitAsync(ct);
            return made != null;
        }, ct);
        while (true)
        {
            var names = await Write(async (c, tx) =>
            {
                var list = new List<string>();
                await using var cmd = Sql(c, tx, "SELECT name FROM entries WHERE skeleton IS NULL LIMIT 1000");
                await using var r = await cmd.ExecuteReaderAsync(ct);
                while (await r.ReadAsync(ct)) list.Add(r.GetString(0));
                return list;
            }, ct);
            if (names.Count == 0) break;
            var pairs = names.AsParallel().Select(n => (n, SkeletonOf(n))).ToList();
            skeletons += await Write(async (c, tx) =>
            {
                foreach (var (name, skeleton) in pairs)
                    await Exec(c, tx, "UPDATE entries SET skeleton = @skeleton WHERE name = @name", ct, ("@skeleton", skeleton), ("@name", name));
                await tx.CommitAsync(ct);
                return pairs.Count;
            }, ct);
        }
        await Write(async (c, tx) =>
        {
            await Exec(c, tx, "INSERT INTO board_meta(key, value) VALUES('skeletons', @version) ON CONFLICT(key) DO UPDATE SET value = @version", ct, ("@version", version));
            await Exec(c, tx, "DELETE FROM sessions WHERE expires <= @now", ct, ("@now", Now()));
            await tx.CommitAsync(ct);
            return 0;
        }, ct);

        var said = new List<string>();
        if (moved > 0) said.Add($"moved the secrets of {moved} accounts out of the entries into their accounts");
        if (skeletons > 0 && again) said.Add($"remade the look-alike check of {skeletons} names for Unicode {version}");
        return said.Count == 0 ? null : "leaderboard: " + string.Join("; ", said);
    }

    /// <summary>A name's skeleton; a name ICU cannot take (none the service stores) stands for itself.</summary>
    protected static string SkeletonOf(string name)
    {
        try { return Icu.Skeleton(name); }
        catch (InvalidOperationException) { return name; }
    }

    /// <summary>After secrets left the entries: a store that keeps freed pages or a log on disk rewrites them (SQLite).</summary>
    protected virtual Task AfterSecretsMoved(CancellationToken ct) => Task.CompletedTask;

}
