using Trilane.Platform;

namespace Trilane.Tests.Storage;

/// <summary>
/// The store the game runs on (the session's values, a writer thread, the SQLite file) in a
/// temporary folder that goes away with it.
/// </summary>
public sealed class TempPrefs : PreferenceStore
{
    readonly TempFolder folder;

    TempPrefs(TempFolder folder, GameLog log) : base(SqlitePreferences.Open(folder.Path, log), log)
    {
        this.folder = folder;
        Log = log;
    }

    public static TempPrefs Create() => new(new TempFolder(), new GameLog { ToStderr = false });

    /// <summary>The store in a folder of the caller's (a small disk), removed with it.</summary>
    public static TempPrefs In(string parent) => new(new TempFolder(parent), new GameLog { ToStderr = false });

    public string Folder => folder.Path;

    /// <summary>What the store logged (refusals of the disk, undone changes).</summary>
    public GameLog Log { get; }

    /// <summary>The store on disk, for tests that make it refuse writes.</summary>
    public SqlitePreferences Sqlite => (SqlitePreferences)File;

    /// <summary>
    /// Makes the file refuse every write of <paramref name="key"/> from now on, as a disk that
    /// fails one write would, once the writer has stored what it was given. Nothing changes in the file.
    /// </summary>
    public void RefuseWritesOf(string key) => Assert.True(WithFileIdle(_ => RefuseWritesOf(Sqlite, key)), "the writer stayed busy");

    public static void RefuseWritesOf(SqlitePreferences store, string key)
    {
        using var cmd = store.Connection.CreateCommand();
        string name = "refuse_" + Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(key));
        string literal = "'" + key.Replace("'", "''", StringComparison.Ordinal) + "'"; // a trigger takes no parameters
        cmd.CommandText =
            $"CREATE TEMP TRIGGER {name}_i BEFORE INSERT ON main.prefs WHEN NEW.key = {literal} BEGIN SELECT RAISE(ABORT, 'write refused'); END;" +
            $"CREATE TEMP TRIGGER {name}_u BEFORE UPDATE ON main.prefs WHEN NEW.key = {literal} BEGIN SELECT RAISE(ABORT, 'write refused'); END;";
        cmd.ExecuteNonQuery();
    }

    /// <summary>Lets the store write every key again.</summary>
    public static void AcceptAllWrites(SqlitePreferences store)
    {
        var names = new List<string>();
        using (var cmd = store.Connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_temp_master WHERE type = 'trigger' AND name LIKE 'refuse_%'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) names.Add(r.GetString(0));
        }
        foreach (var n in names)
        {
            using var drop = store.Connection.CreateCommand();
            drop.CommandText = $"DROP TRIGGER temp.{n}";
            drop.ExecuteNonQuery();
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        folder.Dispose();
    }
}
