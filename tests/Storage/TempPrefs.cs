using Trilane.Platform;

namespace Trilane.Tests.Storage;

/// <summary>The real SQLite store in a temporary folder that goes away with it.</summary>
public sealed class TempPrefs : IPreferences, IDisposable
{
    readonly TempFolder folder = new();
    readonly IPreferences store;

    TempPrefs() => store = SqlitePreferences.Open(folder.Path, new GameLog { ToStderr = false });

    public static TempPrefs Create() => new();

    public string Folder => folder.Path;

    /// <summary>The store on disk, for tests that make it refuse writes.</summary>
    public SqlitePreferences Sqlite => (SqlitePreferences)store;

    /// <summary>
    /// Makes the store's connection refuse every write of <paramref name="key"/> from now on, as a
    /// disk that fails one write would. Nothing changes in the file.
    /// </summary>
    public void RefuseWritesOf(string key) => RefuseWritesOf(Sqlite, key);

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
    public int GetInt(string key) => store.GetInt(key);
    public string GetString(string key) => store.GetString(key);
    public void SetInt(string key, int value) => store.SetInt(key, value);
    public void SetString(string key, string value) => store.SetString(key, value);
    public T InTransaction<T>(Func<IPreferences, T> change) => store.InTransaction(change);

    public void Dispose()
    {
        (store as IDisposable)?.Dispose();
        folder.Dispose();
    }
}
