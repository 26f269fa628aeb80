using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Trilane.Platform;

/// <summary>
/// The preferences store on disk: one SQLite file, WAL journal, every write its own committed
/// statement with synchronous=FULL, so a game killed at any moment keeps every value it wrote.
/// Values are typed: a key holds an integer or a text, and a read with the other type sees nothing.
/// Reads come from a cache loaded at open and kept in step with every write; a write the disk
/// refuses stays in that cache for the session. <see cref="InTransaction{T}"/> reads the rows
/// themselves inside one immediate transaction, for changes that must build on what is stored;
/// it first writes back, in that same transaction, every value the disk refused before, so a
/// change never builds on an older row than the session holds.
/// </summary>
public sealed class SqlitePreferences : IPreferenceFile
{
    public const string FileName = "prefs.db";
    const long KindInt = 1, KindText = 2;

    readonly SqliteConnection connection;
    readonly SqliteCommand upsert, select;
    readonly SqliteParameter pKey, pKind, pInt, pText, pSelectKey;
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    /// <summary>Keys whose value in the cache is not on disk: a write the disk refused. They leave once stored.</summary>
    readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    readonly GameLog log;
    bool disposed;
    Transaction? open; // the change under way, if any

    SqlitePreferences(SqliteConnection connection, GameLog log)
    {
        this.connection = connection;
        this.log = log;
        Load();
        upsert = connection.CreateCommand();
        upsert.CommandText =
            "INSERT INTO prefs(key, kind, ival, sval) VALUES($key, $kind, $ival, $sval) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ival = excluded.ival, sval = excluded.sval";
        pKey = upsert.Parameters.Add("$key", SqliteType.Text);
        pKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        pInt = upsert.Parameters.Add("$ival", SqliteType.Integer);
        pText = upsert.Parameters.Add("$sval", SqliteType.Text);
        upsert.Prepare();
        select = connection.CreateCommand();
        select.CommandText = "SELECT kind, ival, sval FROM prefs WHERE key = $key";
        pSelectKey = select.Parameters.Add("$key", SqliteType.Text);
        select.Prepare();
    }

    public string Path => connection.DataSource;

    /// <summary>
    /// Opens (or creates) the store in a folder. A file that is not a sound preferences database is
    /// moved aside and a fresh one started; if not even a fresh file can be made, the values live
    /// in memory for this session. Never throws.
    /// </summary>
    public static IPreferenceFile Open(string folder, GameLog log)
    {
        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return InMemory(folder, e.Message, PreferenceProblems.Of(e, folder), log);
        }

        var outcome = TryOpen(path, log, out var store, out var reason, out var problem);
        if (outcome == Outcome.Opened) return store!;
        if (outcome == Outcome.Unavailable)
        {
            // Locked by another copy of the game, a full disk, a journal that cannot be opened: the
            // file itself may be sound, so it stays where it is for the next start, and its values
            // are read for this session, which cannot store any change.
            log.Write($"preferences file {path} cannot be written now ({reason}); the file is left as it is and read for this session, which cannot save");
            return ReadOnlyPreferences.Read(path, problem!, log);
        }

        // The file is there but is no store of ours: keep it for inspection, start over.
        string aside = MoveAside(path, out var moveError);
        if (moveError != null)
            return InMemory(folder, $"{path} is unreadable ({reason}) and cannot be moved aside ({moveError})", new StoreProblem(StoreProblemKind.ReadOnly, moveError), log);
        log.Write($"preferences file {path} is unreadable ({reason}); moved it to {aside} and started a fresh store");

        if (TryOpen(path, log, out store, out reason, out problem) == Outcome.Opened) return store!;
        return InMemory(folder, reason, problem ?? new StoreProblem(StoreProblemKind.Failed, reason), log);
    }

    static IPreferenceFile InMemory(string folder, string reason, StoreProblem problem, GameLog log)
    {
        log.Write($"preferences cannot be stored in {folder} ({reason}); this session keeps them in memory only");
        return new MemoryPreferences(problem);
    }

    enum Outcome { Opened, Damaged, Unavailable }

    // SQLite's primary result codes that mean the file itself is damaged or not a database.
    const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    static Outcome TryOpen(string path, GameLog log, out SqlitePreferences? store, out string reason, out StoreProblem? problem)
    {
        store = null;
        reason = "";
        problem = null;
        string folder = System.IO.Path.GetDirectoryName(path) ?? ".";
        if (Directory.Exists(path)) { reason = "it is a directory"; return Outcome.Damaged; }
        SqliteConnection? conn = null;
        try
        {
            conn = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false, // a closed store must really let go of its file
            }.ToString());
            conn.Open();
            // Another copy opening the same file at this moment makes this one wait its turn in
            // small steps, inside SQLite, rather than fail or sleep in long ones.
            Exec(conn, "PRAGMA busy_timeout=10000");
            Exec(conn, "PRAGMA journal_mode=WAL");
            Exec(conn, "PRAGMA synchronous=FULL");
            string check = Scalar(conn, "PRAGMA integrity_check") as string ?? "";
            if (check != "ok") { reason = $"integrity check: {check}"; conn.Dispose(); return Outcome.Damaged; }
            if (!EnsureSchema(conn, out reason)) { conn.Dispose(); return Outcome.Damaged; }
            store = new SqlitePreferences(conn, log);
            return Outcome.Opened;
        }
        catch (SqliteException e)
        {
            reason = e.Message.TrimEnd('.');
            conn?.Dispose();
            int primary = e.SqliteErrorCode & 0xFF;
            problem = PreferenceProblems.Of(e, folder);
            return primary is SqliteCorrupt or SqliteNotADatabase ? Outcome.Damaged : Outcome.Unavailable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            reason = e.Message;
            problem = PreferenceProblems.Of(e, folder);
            conn?.Dispose();
            return Outcome.Unavailable;
        }
    }

    /// <summary>
    /// Checks the table, or creates it in a fresh file. Two games opening one fresh folder at the
    /// same moment take turns here: the check and the creation are one immediate transaction.
    /// </summary>
    static bool EnsureSchema(SqliteConnection conn, out string reason)
    {
        Exec(conn, "BEGIN IMMEDIATE");
        try
        {
            bool ok = CheckOrCreateSchema(conn, out reason);
            Exec(conn, "COMMIT");
            return ok;
        }
        catch
        {
            Rollback(conn);
            throw;
        }
    }

    static void Rollback(SqliteConnection conn)
    {
        try { Exec(conn, "ROLLBACK"); }
        catch (SqliteException) { } // no transaction left open: SQLite already rolled it back
    }

    static bool CheckOrCreateSchema(SqliteConnection conn, out string reason)
    {
        reason = "";
        var columns = new Dictionary<string, (string type, long pk)>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT name, type, pk FROM pragma_table_info('prefs')";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns[r.GetString(0)] = (r.GetString(1).ToUpperInvariant(), r.GetInt64(2));
        }
        if (columns.Count == 0)
        {
            var tables = Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_schema WHERE type = 'table'"), CultureInfo.InvariantCulture);
            if (tables > 0) { reason = "wrong schema: it holds other tables"; return false; }
            Exec(conn, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, kind INTEGER NOT NULL, ival INTEGER, sval TEXT)");
            return true;
        }
        bool ok = columns.Count == 4
            && columns.TryGetValue("key", out var k) && k.type == "TEXT" && k.pk == 1
            && columns.TryGetValue("kind", out var kind) && kind.type == "INTEGER"
            && columns.TryGetValue("ival", out var i) && i.type == "INTEGER"
            && columns.TryGetValue("sval", out var s) && s.type == "TEXT";
        if (!ok) reason = "wrong schema of table prefs";
        return ok;
    }

    void Load()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, ival, sval FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0)) continue;
            string key = r.GetString(0);
            if (Decode(r, 1) is object value) values[key] = value;
            else log.Write($"preference \"{key}\" holds no valid value; it reads as absent");
        }
    }

    /// <summary>The value of a row read as (kind, ival, sval) from column <paramref name="at"/>: an int, a string, or null.</summary>
    internal static object? Decode(SqliteDataReader r, int at)
    {
        long kind = r.IsDBNull(at) || r.GetFieldType(at) != typeof(long) ? 0 : r.GetInt64(at);
        if (kind == KindInt && !r.IsDBNull(at + 1) && r.GetFieldType(at + 1) == typeof(long))
        {
            long v = r.GetInt64(at + 1);
            return v is >= int.MinValue and <= int.MaxValue ? (int)v : null;
        }
        if (kind == KindText && !r.IsDBNull(at + 2) && r.GetFieldType(at + 2) == typeof(string)) return r.GetString(at + 2);
        return null;
    }

    /// <summary>The row as stored now, whatever the cache holds.</summary>
    object? ReadStored(string key)
    {
        pSelectKey.Value = key;
        using var r = select.ExecuteReader();
        return r.Read() ? Decode(r, 0) : null;
    }

    public int GetInt(string key) => values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public string GetString(string key) => values.TryGetValue(key, out var v) && v is string s ? s : "";

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Save(key, KindInt, value, DBNull.Value);
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        values[key] = value;
        Save(key, KindText, DBNull.Value, value);
    }

    public T InTransaction<T>(Func<IPreferences, T> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        if (open != null) return change(open); // a change inside a change is part of it
        if (disposed)
        {
            log.Write("preferences changed after the store was closed; keeping the change for this session only");
            return RunOnCache(change);
        }
        var tx = new Transaction(this);
        bool begun = false;
        try
        {
            Exec(connection, "BEGIN IMMEDIATE");
            begun = true;
            open = tx;
            tx.WriteBackUnsaved();
            T result = change(tx);
            open = null;
            Exec(connection, "COMMIT");
            tx.ApplyToCache();
            unsaved.Clear();
            return result;
        }
        catch (SqliteException e)
        {
            open = null;
            if (begun) Rollback(connection);
            // The disk refused: like a single refused write, the change lives on for this session.
            log.Write($"preferences could not be changed in {Path} ({e.Message.TrimEnd('.')}); keeping the change for this session only");
            return RunOnCache(change);
        }
        catch
        {
            open = null;
            if (begun) Rollback(connection);
            throw;
        }
    }

    T RunOnCache<T>(Func<IPreferences, T> change)
    {
        var view = new CacheView(this);
        return change(view);
    }

    /// <summary>Reads the rows inside the open transaction and writes through it; the cache follows at commit.</summary>
    sealed class Transaction(SqlitePreferences store) : IPreferences
    {
        readonly Dictionary<string, object?> seen = new(StringComparer.Ordinal);

        object? Value(string key)
        {
            if (!seen.TryGetValue(key, out var v)) seen[key] = v = store.ReadStored(key);
            return v;
        }

        public int GetInt(string key) => Value(key) is int i ? i : 0;
        public string GetString(string key) => Value(key) as string ?? "";

        public void SetInt(string key, int value)
        {
            store.Upsert(key, KindInt, value, DBNull.Value);
            seen[key] = value;
        }

        public void SetString(string key, string value)
        {
            value ??= "";
            store.Upsert(key, KindText, DBNull.Value, value);
            seen[key] = value;
        }

        public T InTransaction<T>(Func<IPreferences, T> change) => change(this);

        /// <summary>Stores the session's values the disk refused before, so the change reads and keeps them.</summary>
        public void WriteBackUnsaved()
        {
            foreach (var key in store.unsaved)
            {
                if (!store.values.TryGetValue(key, out var value)) continue;
                if (value is int i) SetInt(key, i);
                else if (value is string text) SetString(key, text);
            }
        }

        public void ApplyToCache()
        {
            foreach (var (key, value) in seen)
            {
                if (value == null) store.values.Remove(key);
                else store.values[key] = value;
            }
        }
    }

    /// <summary>The session's values only, for a change the disk refused.</summary>
    sealed class CacheView(SqlitePreferences store) : IPreferences
    {
        public int GetInt(string key) => store.GetInt(key);
        public string GetString(string key) => store.GetString(key);
        public void SetInt(string key, int value) => Keep(key, value);
        public void SetString(string key, string value) => Keep(key, value ?? "");
        public T InTransaction<T>(Func<IPreferences, T> change) => change(this);

        void Keep(string key, object value)
        {
            store.values[key] = value;
            store.unsaved.Add(key);
        }
    }

    void Upsert(string key, long kind, object ival, object sval)
    {
        pKey.Value = key;
        pKind.Value = kind;
        pInt.Value = ival;
        pText.Value = sval;
        upsert.ExecuteNonQuery();
    }

    void Save(string key, long kind, object ival, object sval)
    {
        if (disposed) { log.Write($"preference \"{key}\" written after the store was closed; keeping it for this session only"); return; }
        try
        {
            Upsert(key, kind, ival, sval);
            // Written inside a change under way, it is stored only when that change commits.
            if (open == null) unsaved.Remove(key);
            else unsaved.Add(key);
        }
        catch (SqliteException e)
        {
            unsaved.Add(key);
            log.Write($"preference \"{key}\" could not be saved to {Path} ({e.Message.TrimEnd('.')}); keeping it for this session only");
        }
    }

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(values, StringComparer.Ordinal);

    public StoreProblem? Unwritable => null;

    /// <summary>
    /// One change of the session, in one immediate transaction: the values it read are checked
    /// against the rows, then its writes go in and are committed together. A refusal of the disk
    /// rolls all of it back and is thrown as <see cref="StoreRefusedException"/>, never kept aside.
    /// </summary>
    public void Commit(IReadOnlyList<PreferenceValue> writes, IReadOnlyList<PreferenceValue> expected)
    {
        if (disposed) throw new StoreRefusedException(new StoreProblem(StoreProblemKind.Failed, "the store is closed"));
        string folder = System.IO.Path.GetDirectoryName(Path) ?? ".";
        bool begun = false;
        try
        {
            Exec(connection, "BEGIN IMMEDIATE");
            begun = true;
            foreach (var (key, value) in expected)
                if (!Equals(ReadStored(key), value)) throw new StoreRefusedException(PreferenceProblems.Conflict(key));
            foreach (var (key, value) in writes)
            {
                if (value is int i) Upsert(key, KindInt, i, DBNull.Value);
                else if (value is string text) Upsert(key, KindText, DBNull.Value, text);
            }
            Exec(connection, "COMMIT");
            begun = false;
        }
        catch (SqliteException e)
        {
            if (begun) Rollback(connection);
            throw new StoreRefusedException(PreferenceProblems.Of(e, folder));
        }
        catch (StoreRefusedException)
        {
            if (begun) Rollback(connection);
            throw;
        }
        foreach (var (key, value) in writes)
        {
            if (value == null) continue;
            values[key] = value;
            unsaved.Remove(key);
        }
    }

    /// <summary>The open connection, for tests that make the disk refuse writes.</summary>
    internal SqliteConnection Connection => connection;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        upsert.Dispose();
        select.Dispose();
        connection.Dispose();
    }

    static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>Renames the file (and its journal files) to prefs.db.corrupt-TIMESTAMP; returns the new path.</summary>
    static string MoveAside(string path, out string? error)
    {
        error = null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else if (File.Exists(path)) File.Move(path, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
                else if (Directory.Exists(path + suffix)) Directory.Move(path + suffix, aside + suffix);
            }
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return aside;
        }
    }
}
