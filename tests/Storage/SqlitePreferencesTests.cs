/*
 * Runs SqlitePreferences on real files in a TempFolder and checks what it keeps, how it sets up
 * SQLite, and what it does with a file or folder it cannot use. Most tests write through one
 * store, dispose it and open the same folder again, because the first store can answer from its
 * session cache while the second shows what reached the file. The log handed to Open is evidence
 * too: a sound opening leaves it empty, and a recovery or refusal must say so there. The folder is
 * declared before the stores, so it is disposed after them, once they have let go of their files.
 */
using Microsoft.Data.Sqlite;
using Trilane.Platform;

namespace Trilane.Tests.Storage;

public class SqlitePreferencesTests
{
    /// <summary>
    /// The exact type check makes a silent fallback to ReadOnlyPreferences or MemoryPreferences
    /// fail the test here. Tests that expect such a fallback call SqlitePreferences.Open
    /// themselves.
    /// </summary>
    static (SqlitePreferences store, GameLog log) Open(TempFolder dir)
    {
        var log = new GameLog { ToStderr = false };
        var prefs = SqlitePreferences.Open(dir.Path, log);
        return (Assert.IsType<SqlitePreferences>(prefs), log);
    }

    [Fact]
    public void ValuesRoundTripAndSurviveReopening()
    {
        using var dir = new TempFolder();
        var (store, _) = Open(dir);
        using (store)
        {
            store.SetInt("Lang", 1);
            // The two ends of the int range would show a value that is narrowed or loses its sign
            // on the way to the file and back.
            store.SetInt("Record", int.MinValue);
            store.SetInt("CoinSaved", int.MaxValue);
            store.SetString("PlayerRegistred", "Ünïcode | name/with spaces");
            store.SetString("vol", "true");
            store.SetString("vol", "");
            // Zero is also what an absent key reads as, so the check after reopening shows that
            // the 3 was replaced, not that a row holding 0 exists.
            store.SetInt("Skin", 3);
            store.SetInt("Skin", 0);
            Assert.Equal(1, store.GetInt("Lang"));
            Assert.Equal("Ünïcode | name/with spaces", store.GetString("PlayerRegistred"));
        }
        var (again, log) = Open(dir);
        using (again)
        {
            Assert.Equal(1, again.GetInt("Lang"));
            Assert.Equal(int.MinValue, again.GetInt("Record"));
            Assert.Equal(int.MaxValue, again.GetInt("CoinSaved"));
            Assert.Equal("Ünïcode | name/with spaces", again.GetString("PlayerRegistred"));
            Assert.Equal("", again.GetString("vol"));
            Assert.Equal(0, again.GetInt("Skin"));
            Assert.Empty(log.Lines);
        }
        Assert.True(File.Exists(dir.File("prefs.db")));
    }

    [Fact]
    public void AbsentKeysReadZeroAndEmpty()
    {
        using var dir = new TempFolder();
        var (store, _) = Open(dir);
        using (store)
        {
            Assert.Equal(0, store.GetInt("Record"));
            Assert.Equal("", store.GetString("HadLanguage"));
        }
    }

    /// <summary>
    /// A value belongs to the type it was written with and is not converted: the text "42" reads as
    /// 0 through GetInt, and the number 42 reads as an empty string through GetString. The checks
    /// run twice because the first store may answer from its cache and the second has to load the
    /// file.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReadingWithTheOtherTypeSeesNothing(bool storedAsInt)
    {
        using var dir = new TempFolder();
        var (store, _) = Open(dir);
        using (store)
        {
            if (storedAsInt) store.SetInt("k", 42); else store.SetString("k", "42");
            Assert.Equal(storedAsInt ? "" : "42", store.GetString("k"));
            Assert.Equal(storedAsInt ? 42 : 0, store.GetInt("k"));
        }
        var (again, _) = Open(dir);
        using (again)
        {
            Assert.Equal(storedAsInt ? "" : "42", again.GetString("k"));
            Assert.Equal(storedAsInt ? 42 : 0, again.GetInt("k"));
        }
    }

    [Fact]
    public void StoreIsInWalModeWithFullSync()
    {
        using var dir = new TempFolder();
        var (store, _) = Open(dir);
        using (store)
        {
            // The synchronous setting belongs to a connection and is not kept in the file, so it
            // has to be asked on the store's own connection. SQLite integers come back as long,
            // hence 2L below.
            using var cmd = store.Connection.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", cmd.ExecuteScalar());
            cmd.CommandText = "PRAGMA synchronous";
            Assert.Equal(2L, cmd.ExecuteScalar()); // FULL
        }
    }

    /// <summary>
    /// Each case pairs a label for the failure message with an action that spoils the path where
    /// prefs.db will be looked for. They fail at different depths: bytes that start with 11 where a
    /// SQLite header starts with 'S' (83), something that is no file, two valid databases with the
    /// wrong tables, and a store whose header is intact but whose pages are not.
    /// </summary>
    public static TheoryData<string, Action<string>> BadFiles => new()
    {
        { "garbage bytes", p => File.WriteAllBytes(p, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37 + 11)).ToArray()) },
        { "a directory", p => { Directory.CreateDirectory(p); File.WriteAllText(Path.Combine(p, "inside.txt"), "x"); } },
        { "a foreign database", p => MakeDatabase(p, "CREATE TABLE scores(name TEXT, points INTEGER)") },
        { "a wrong prefs table", p => MakeDatabase(p, "CREATE TABLE prefs(key TEXT, value BLOB)") },
        { "a damaged database", Damage },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void UnreadableFileIsMovedAsideAndAFreshStoreStarts(string what, Action<string> spoil)
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.db");
        spoil(path);

        var (store, log) = Open(dir);
        using (store)
        {
            var line = Assert.Single(log.Lines);
            // File system entries are listed, not files, because the directory case is moved aside
            // as a directory. Names ending in -wal and -shm are SQLite's companions of a database
            // and must not count as a second moved store.
            var aside = Directory.GetFileSystemEntries(dir.Path, "prefs.db.corrupt-*").Where(p => !p.EndsWith("-wal") && !p.EndsWith("-shm")).ToArray();
            Assert.True(aside.Length == 1, what);
            Assert.Contains(path, line);
            Assert.Contains(aside[0], line);

            Assert.Equal(0, store.GetInt("Record"));
            store.SetInt("Record", 7);
        }
        // A second opening with an empty log shows that the replacement is itself a sound store
        // and is not moved aside in turn.
        var (again, log2) = Open(dir);
        using (again)
        {
            Assert.Equal(7, again.GetInt("Record"));
            Assert.Empty(log2.Lines);
        }
    }

    [Fact]
    public void ASoundFileThatCannotBeOpenedNowIsLeftAloneAndReadAgainLater()
    {
        using var dir = new TempFolder();
        var (store, _) = Open(dir);
        using (store) store.SetInt("Record", 42);
        // The journal cannot be created: the database is fine, only this start cannot use it.
        string wal = dir.File("prefs.db-wal");
        // SQLite normally removes this file at the last close, and File.Delete does nothing when
        // it is already gone. The name must be free before a directory can take it.
        File.Delete(wal);
        Directory.CreateDirectory(wal);

        var log = new GameLog { ToStderr = false };
        var session = SqlitePreferences.Open(dir.Path, log);
        // Read for this session, which cannot store anything and says why.
        Assert.IsType<ReadOnlyPreferences>(session);
        Assert.Equal(42, session.GetInt("Record"));
        Assert.NotNull(session.Unwritable);
        Assert.Contains(log.Lines, l => l.Contains("left as it is"));
        // Moving the file aside here would cost the player a good store, so a failure to open must
        // be told apart from damage.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "prefs.db.corrupt-*"));

        // With the obstacle gone the same file opens for writing again and still holds 42.
        Directory.Delete(wal);
        var (again, _) = Open(dir);
        using (again) Assert.Equal(42, again.GetInt("Record"));
    }

    [Fact]
    public void AFolderThatCannotHoldAFileFallsBackToMemory()
    {
        using var dir = new TempFolder();
        string notAFolder = dir.File("plain-file");
        File.WriteAllText(notAFolder, "x");
        var log = new GameLog { ToStderr = false };

        // A plain file stands where the folder should be, so no database can be created below it.
        // The store must still work for the session, and the log must name the path.
        var prefs = SqlitePreferences.Open(notAFolder, log);

        Assert.IsType<MemoryPreferences>(prefs);
        Assert.Contains(log.Lines, l => l.Contains("memory only") && l.Contains(notAFolder));
        prefs.SetInt("Lang", 1);
        Assert.Equal(1, prefs.GetInt("Lang"));
    }

    [Fact]
    public void AWriteTheDiskRefusesIsLoggedAndKeptForTheSession()
    {
        using var dir = new TempFolder();
        var (store, log) = Open(dir);
        using (store)
        {
            store.SetString("PlayerRegistred", "ann");
            // Cap the file at its current size, as a full disk would.
            using (var cmd = store.Connection.CreateCommand())
            {
                // The checkpoint moves the journal's pages into the database and empties the
                // journal, so the cap starts from a settled file. The cap holds for this
                // connection alone, which is why it is set on the store's own and why the reopened
                // store is free of it.
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                cmd.ExecuteNonQuery();
                cmd.CommandText = "PRAGMA page_count";
                long pages = (long)cmd.ExecuteScalar()!;
                cmd.CommandText = $"PRAGMA max_page_count = {pages}";
                cmd.ExecuteNonQuery();
            }
            // At 4096 bytes a page, 20000 characters need nearly five pages, more than the capped
            // file can add.
            string big = new('x', 20000);
            store.SetString("Password", big);
            Assert.Equal(big, store.GetString("Password"));
            Assert.Contains(log.Lines, l => l.Contains("\"Password\"") && l.Contains("this session only"));
        }
        var (again, _) = Open(dir);
        using (again)
        {
            // The value stored before the cap is intact, and the refused one was never in the
            // file, though the session could read it.
            Assert.Equal("ann", again.GetString("PlayerRegistred"));
            Assert.Equal("", again.GetString("Password"));
        }
    }

    static void MakeDatabase(string path, string sql)
    {
        // Without pooling, disposing the connection really closes the file. A pooled one could
        // keep it open while the store under test tries to move it.
        using var conn = new SqliteConnection($"Data Source={path};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // A real store whose table pages are overwritten, so the header reads fine but the check fails.
    static void Damage(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        // The store must be closed before the bytes are read, since the last close brings the
        // journal's content into the main file.
        using (var s = (SqlitePreferences)SqlitePreferences.Open(folder, new GameLog { ToStderr = false }))
            for (int i = 0; i < 300; i++) s.SetString($"key{i}", new string('v', 100));
        var bytes = File.ReadAllBytes(path);
        // 300 values of 100 characters come to over 30000 bytes, well past three pages of 4096.
        // The check makes sure there are pages behind the first one to damage.
        Assert.True(bytes.Length > 4096 * 3);
        // Starting at byte 4196 spares the first page, which holds the header and the schema.
        // Beyond it one byte in seven is overwritten.
        for (int i = 4096 + 100; i < bytes.Length; i += 7) bytes[i] = 0xA5;
        File.WriteAllBytes(path, bytes);
    }
}
