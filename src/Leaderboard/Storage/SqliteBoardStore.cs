using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Trilane.Leaderboard.Storage;

/// <summary>
/// The board in one SQLite file: WAL, synchronous=FULL (a write answered OK survives a kill or a
/// power cut), writes under BEGIN IMMEDIATE so concurrent writers queue on the busy timeout
/// instead of failing. Connections come from the driver's pool; readers run beside the writer.
/// </summary>
public sealed class SqliteBoardStore : SqlBoardStore
{
    const int BusyTimeoutMs = 30_000;

    const int SqliteConfigMemStatus = 9;

    readonly string connectionString;

    static SqliteBoardStore()
    {
        // SQLite's memory statistics take one process-wide lock per allocation, which serialises
        // concurrent range reads. It can only be switched off before SQLite's first use in the
        // process (the standalone service); later the call is refused and changes nothing.
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SqliteConfigMemStatus, 0);
    }

    /// <summary>Call before anything else in the process opens SQLite, for the best read concurrency.</summary>
    public static void PrepareProcess() { }

    /// <param name="log">Where a one-line notice goes when a damaged file is moved aside.</param>
    public SqliteBoardStore(string connectionString, TimeProvider? clock = null, Action<string>? log = null) : base(clock)
    {
        var b = new SqliteConnectionStringBuilder(connectionString)
        {
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = BusyTimeoutMs / 1000,
        };
        this.connectionString = b.ToString();
        bool onDisk = b.DataSource.Length > 0 && b.DataSource != ":memory:" && !b.DataSource.StartsWith("file:", StringComparison.OrdinalIgnoreCase);
        string path = onDisk ? Path.GetFullPath(b.DataSource) : "";
        string? folder = onDisk ? Path.GetDirectoryName(path) : null;
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        try
        {
            Prepare();
        }
        catch (SqliteException e) when (onDisk && IsDamage(e))
        {
            // Not a database, or a damaged one: it would keep the board down at every start. It
            // is kept beside the fresh board for whoever wants to look at it. A file that only
            // cannot be opened now (locked, disk full, no access) is never moved: that passes.
            SqliteConnection.ClearPool(new SqliteConnection(this.connectionString));
            string aside = MoveAside(path);
            log?.Invoke($"leaderboard: {path} is not a usable database ({e.Message.TrimEnd('.')}); moved it to {aside} and started a fresh board");
            Prepare();
        }
        if (MigrateAsync().GetAwaiter().GetResult() is string migrated) log?.Invoke(migrated);
    }

    const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>WAL on, the file checked (a failed check throws as SQLITE_CORRUPT does), the tables made.</summary>
    void Prepare()
    {
        using var c = Open();
        Exec(c, "PRAGMA journal_mode=WAL");
        using (var check = c.CreateCommand())
        {
            // The quick form of the integrity check: every page and row read, without the
            // index-to-table cross checks that would make a large board slow to start.
            check.CommandText = "PRAGMA quick_check";
            string result = check.ExecuteScalar() as string ?? "";
            if (result != "ok") throw new SqliteException("integrity check failed: " + result, SqliteCorrupt);
        }
        Exec(c, """
            CREATE TABLE IF NOT EXISTS entries(
                name TEXT NOT NULL PRIMARY KEY,
                score INTEGER NOT NULL,
                seconds INTEGER NOT NULL,
                text TEXT NOT NULL,
                reached INTEGER NOT NULL,
                day TEXT NOT NULL,
                rank_key INTEGER NOT NULL,
                skeleton TEXT);
            CREATE UNIQUE INDEX IF NOT EXISTS entries_rank ON entries(rank_key);
            CREATE TABLE IF NOT EXISTS rank_tree(node INTEGER NOT NULL PRIMARY KEY, count INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS score_ties(score INTEGER NOT NULL PRIMARY KEY, last INTEGER NOT NULL);
            """);
        // A board of an earlier build has no skeleton column yet.
        using (var has = c.CreateCommand())
        {
            has.CommandText = "SELECT COUNT(*) FROM pragma_table_info('entries') WHERE name = 'skeleton'";
            if (Convert.ToInt64(has.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) Exec(c, "ALTER TABLE entries ADD COLUMN skeleton TEXT");
        }
        Exec(c, AccountTablesSql);
        Exec(c, RunTable.SqliteSql);
    }

    /// <summary>Renames the file and its -wal and -shm files to leaderboard.db.corrupt-UTC; returns the new path.</summary>
    static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        File.Move(path, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        Exec(c, $"PRAGMA synchronous=FULL; PRAGMA busy_timeout={BusyTimeoutMs}");
        return c;
    }

    static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    protected override string ForUpdate => "";

    protected override async Task<T> Write<T>(Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, Task<T>> body, CancellationToken ct)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false); // BEGIN IMMEDIATE: one writer at a time
        return await body(c, tx);
    }

    protected override Task<long?> NextTie(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, long score, CancellationToken ct)
    {
        using var cmd = ((SqliteConnection)c).CreateCommand();
        cmd.Transaction = (SqliteTransaction)tx;
        cmd.CommandText = """
            INSERT INTO score_ties(score, last) VALUES(@score, @first)
            ON CONFLICT(score) DO UPDATE SET last = last + 1 RETURNING last
            """;
        cmd.Parameters.AddWithValue("@score", score);
        cmd.Parameters.AddWithValue("@first", RankTree.FirstTie);
        long tie = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        return Task.FromResult<long?>(tie < RankTree.TieLimit ? tie : null);
    }

    protected override Task ApplyTree(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, IReadOnlyDictionary<long, long> deltas, CancellationToken ct)
    {
        ApplyTree((SqliteConnection)c, (SqliteTransaction)tx, deltas);
        return Task.CompletedTask;
    }

    static void ApplyTree(SqliteConnection c, SqliteTransaction tx, IReadOnlyDictionary<long, long> deltas)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO rank_tree(node, count) VALUES(@node, @delta) ON CONFLICT(node) DO UPDATE SET count = count + excluded.count";
        var node = cmd.Parameters.Add("@node", SqliteType.Integer);
        var delta = cmd.Parameters.Add("@delta", SqliteType.Integer);
        cmd.Prepare();
        foreach (var (n, d) in deltas)
        {
            node.Value = n;
            delta.Value = d;
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The entries held an earlier build's secrets: the file is rewritten without the pages
    /// that held them and the log emptied, so no copy lingers in freed space.
    /// </summary>
    protected override Task AfterSecretsMoved(CancellationToken ct)
    {
        using var c = Open();
        Exec(c, "PRAGMA secure_delete=ON; VACUUM; PRAGMA wal_checkpoint(TRUNCATE)");
        return Task.CompletedTask;
    }

    /// <summary>
    /// A reader's own connection with its statements prepared once: reads are most of the
    /// traffic, and preparing the range query costs more than running it.
    /// </summary>
    sealed class ReadSession : IDisposable
    {
        public readonly SqliteConnection Connection;
        public readonly SqliteCommand One, Range, Top;
        public readonly SqliteParameter Name, First, Count, TopCount;

        public ReadSession(string connectionString)
        {
            Connection = new SqliteConnection(connectionString);
            Connection.Open();
            // The recursive queries keep their working rows in memory, not in a temp file.
            Exec(Connection, "PRAGMA temp_store=MEMORY");
            One = Connection.CreateCommand();
            One.CommandText = RankTree.ReadOneSql;
            Name = One.Parameters.Add("@name", SqliteType.Text);
            Range = Connection.CreateCommand();
            Range.CommandText = RankTree.ReadRangeSql;
            First = Range.Parameters.Add("@first", SqliteType.Integer);
            Count = Range.Parameters.Add("@count", SqliteType.Integer);
            Top = Connection.CreateCommand();
            Top.CommandText = RankTree.ReadTopSql;
            TopCount = Top.Parameters.Add("@count", SqliteType.Integer);
            One.Prepare();
            Range.Prepare();
            Top.Prepare();
        }

        public void Dispose()
        {
            One.Dispose();
            Range.Dispose();
            Top.Dispose();
            Connection.Dispose();
        }
    }

    readonly System.Collections.Concurrent.ConcurrentBag<ReadSession> sessions = new();
    volatile bool disposed;

    ReadSession Rent() => sessions.TryTake(out var s) ? s : new ReadSession(connectionString);

    void Return(ReadSession s)
    {
        if (disposed || sessions.Count >= 64) s.Dispose();
        else sessions.Add(s);
    }

    public override Task<(BoardEntry entry, long position)?> ReadOneAsync(string name, CancellationToken ct = default)
    {
        var s = Rent();
        try
        {
            // One statement: the entry and its position come from the same snapshot.
            s.Name.Value = name;
            using var r = s.One.ExecuteReader();
            if (!r.Read()) return Task.FromResult<(BoardEntry, long)?>(null);
            return Task.FromResult<(BoardEntry, long)?>((ReadEntry(r), r.GetInt64(4)));
        }
        finally
        {
            Return(s);
        }
    }

    static BoardEntry ReadEntry(SqliteDataReader r) => new(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3));

    public override Task<IReadOnlyList<BoardEntry>> ReadRangeAsync(long first, int count, CancellationToken ct = default)
    {
        var s = Rent();
        try
        {
            s.First.Value = first;
            s.Count.Value = count;
            s.TopCount.Value = count;
            using var r = (first == 0 ? s.Top : s.Range).ExecuteReader();
            var list = new List<BoardEntry>();
            while (r.Read()) list.Add(ReadEntry(r));
            return Task.FromResult<IReadOnlyList<BoardEntry>>(list);
        }
        finally
        {
            Return(s);
        }
    }

    /// <summary>
    /// The whole board in keyset pages, each a short read of its own: a client that reads the
    /// answer slowly holds no read transaction, so it cannot pin a snapshot and grow the WAL.
    /// An entry that moves while the pages are read may show twice or not at all; each page is
    /// consistent in itself.
    /// </summary>
    public override async IAsyncEnumerable<BoardEntry> ReadAllAsync([EnumeratorCancellation] CancellationToken ct = default)
    {
        long? after = null;
        while (true)
        {
            ct.ThrowIfCancellationRequested();
            var page = new List<BoardEntry>(RankTree.WholeBoardPage);
            long last = 0;
            using (var c = Open())
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = after == null ? RankTree.ReadFirstPageSql : RankTree.ReadNextPageSql;
                cmd.Parameters.AddWithValue("@count", RankTree.WholeBoardPage);
                if (after != null) cmd.Parameters.AddWithValue("@after", after.Value);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    page.Add(ReadEntry(r));
                    last = r.GetInt64(4);
                }
            }
            foreach (var e in page) yield return e;
            if (page.Count < RankTree.WholeBoardPage) yield break;
            after = last;
            await Task.Yield();
        }
    }

    public override Task SeedAsync(IReadOnlyList<SeedEntry> entries, CancellationToken ct = default)
    {
        var plan = RankTree.Plan(entries);
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        using (var any = c.CreateCommand())
        {
            any.Transaction = tx;
            any.CommandText = "SELECT EXISTS(SELECT 1 FROM entries)";
            if (Convert.ToInt64(any.ExecuteScalar(), CultureInfo.InvariantCulture) != 0) throw new InvalidOperationException("a bulk load needs an empty board");
        }
        string day = Today();
        using (var ins = c.CreateCommand())
        {
            ins.Transaction = tx;
            ins.CommandText = "INSERT INTO entries(name, score, seconds, text, reached, day, rank_key, skeleton) VALUES(@name, @score, @seconds, '', @tie, @day, @key, @skeleton)";
            var pn = ins.Parameters.Add("@name", SqliteType.Text);
            var ps = ins.Parameters.Add("@score", SqliteType.Integer);
            var psec = ins.Parameters.Add("@seconds", SqliteType.Integer);
            var pt = ins.Parameters.Add("@skeleton", SqliteType.Text);
            var ptie = ins.Parameters.Add("@tie", SqliteType.Integer);
            ins.Parameters.AddWithValue("@day", day);
            var pk = ins.Parameters.Add("@key", SqliteType.Integer);
            ins.Prepare();
            var skeletons = plan.Entries.AsParallel().AsOrdered().Select(p => SkeletonOf(p.entry.Name)).ToArray();
            int i = 0;
            foreach (var (e, tie, key) in plan.Entries)
            {
                pn.Value = e.Name; ps.Value = e.Score; psec.Value = e.Seconds; pt.Value = skeletons[i++]; ptie.Value = tie; pk.Value = key;
                ins.ExecuteNonQuery();
            }
        }
        ApplyTree(c, tx, plan.Tree);
        using (var ties = c.CreateCommand())
        {
            ties.Transaction = tx;
            ties.CommandText = "INSERT INTO score_ties(score, last) VALUES(@score, @last)";
            var ps = ties.Parameters.Add("@score", SqliteType.Integer);
            var pl = ties.Parameters.Add("@last", SqliteType.Integer);
            ties.Prepare();
            foreach (var (s, l) in plan.NextTie) { ps.Value = s; pl.Value = l; ties.ExecuteNonQuery(); }
        }
        tx.Commit();
        return Task.CompletedTask;
    }

    public override void Dispose()
    {
        disposed = true;
        while (sessions.TryTake(out var s)) s.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
    }
}
