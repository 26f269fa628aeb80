using Microsoft.Data.Sqlite;

namespace Trilane.Platform;

/// <summary>
/// The values of a preferences file that can be read but not written this session (a full disk,
/// a read-only folder, a journal that cannot be opened). Every commit is refused with the reason,
/// so the session shows what the player has and says that nothing new can be kept.
/// </summary>
public sealed class ReadOnlyPreferences : IPreferenceFile
{
    readonly Dictionary<string, object> values;

    ReadOnlyPreferences(Dictionary<string, object> values, StoreProblem problem)
    {
        this.values = values;
        Unwritable = problem;
    }

    public StoreProblem? Unwritable { get; }

    /// <summary>
    /// Reads the file without writing a byte beside it. A file with a journal that still holds
    /// changes is read from a copy made elsewhere, so those changes count too; when no copy can be
    /// made the file alone is read, and the log says that the latest changes may be missing.
    /// </summary>
    public static ReadOnlyPreferences Read(string path, StoreProblem problem, GameLog log)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path)) return new ReadOnlyPreferences(values, problem);
        string wal = path + "-wal";
        bool journal = File.Exists(wal) && new FileInfo(wal).Length > 0;
        if (journal && TryReadCopy(path, values, out string? copyError)) return new ReadOnlyPreferences(values, problem);
        try
        {
            // Immutable: no lock, no journal, no index file: nothing is made or changed on this disk.
            string uri = new Uri(path).AbsoluteUri + "?immutable=1";
            ReadAll(new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString(), values);
            if (journal) log.Write($"preferences: the journal of {path} could not be read; the latest changes before this start may be missing");
        }
        catch (SqliteException e)
        {
            log.Write($"preferences file {path} cannot be read either ({e.Message.TrimEnd('.')}); this session starts empty");
            values.Clear();
        }
        return new ReadOnlyPreferences(values, problem);
    }

    static bool TryReadCopy(string path, Dictionary<string, object> values, out string? error)
    {
        string dir = Path.Combine(Path.GetTempPath(), "trilane-prefs-" + Guid.NewGuid().ToString("N"));
        error = null;
        try
        {
            Directory.CreateDirectory(dir);
            string copy = Path.Combine(dir, SqlitePreferences.FileName);
            File.Copy(path, copy);
            File.Copy(path + "-wal", copy + "-wal");
            ReadAll(new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString(), values);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            error = e.Message;
            values.Clear();
            return false;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static void ReadAll(string connectionString, Dictionary<string, object> values)
    {
        using var conn = new SqliteConnection(connectionString);
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, ival, sval FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0)) continue;
            if (SqlitePreferences.Decode(r, 1) is object value) values[r.GetString(0)] = value;
        }
    }

    public int GetInt(string key) => values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public string GetString(string key) => values.TryGetValue(key, out var v) && v is string s ? s : "";
    // Read directly (tools), the file takes nothing: a value set here lives only in this object.
    public void SetInt(string key, int value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value ?? "";
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(values, StringComparer.Ordinal);
    public void Commit(IReadOnlyList<PreferenceValue> writes, IReadOnlyList<PreferenceValue> expected) => throw new StoreRefusedException(Unwritable!);
    public void Dispose() { }
}
