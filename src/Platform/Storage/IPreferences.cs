namespace Trilane.Platform;

/// <summary>
/// The persistent key-value store. Each key holds an integer or a text; an absent key reads
/// 0 or "", and a key read with the other type reads as absent. Every write is kept at once.
/// </summary>
public interface IPreferences
{
    int GetInt(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetString(string key, string value);

    /// <summary>
    /// Runs <paramref name="change"/> as one read-modify-write: the store it is given reads the
    /// values as stored (not as loaded at open), and all its writes are kept together or not at
    /// all. Balances and records change through this, so no other writer's change is lost and
    /// no half-written pair is ever seen. A store with no other writers simply runs it.
    /// </summary>
    T InTransaction<T>(Func<IPreferences, T> change) => change(this);
}

/// <summary>
/// A store in memory, for benchmarks and tools that must not touch the disk, and the session's
/// store when no file can be made (then <see cref="Unwritable"/> says why, and no commit is taken).
/// </summary>
public sealed class MemoryPreferences(StoreProblem? notStored = null) : IPreferenceFile
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int GetInt(string key) => values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public string GetString(string key) => values.TryGetValue(key, out var v) && v is string s ? s : "";
    public void SetInt(string key, int value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value ?? "";

    /// <summary>The writes of a change that throws are dropped, as a rolled-back transaction's would be.</summary>
    public T InTransaction<T>(Func<IPreferences, T> change)
    {
        var staged = new Staged(this);
        T result = change(staged);
        staged.CommitTo(values);
        return result;
    }

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(values, StringComparer.Ordinal);

    public StoreProblem? Unwritable { get; } = notStored;

    public void Commit(IReadOnlyList<PreferenceValue> writes, IReadOnlyList<PreferenceValue> expected)
    {
        if (Unwritable != null) throw new StoreRefusedException(Unwritable);
        foreach (var (key, value) in expected)
        {
            object? now = values.TryGetValue(key, out var v) ? v : null;
            if (!Equals(now, value)) throw new StoreRefusedException(PreferenceProblems.Conflict(key));
        }
        foreach (var (key, value) in writes)
            if (value != null) values[key] = value;
    }

    public void Dispose() { }

    /// <summary>Reads through to a store, keeping the writes aside until the change is done.</summary>
    sealed class Staged(IPreferences inner) : IPreferences
    {
        readonly Dictionary<string, object> writes = new(StringComparer.Ordinal);
        public int GetInt(string key) => writes.TryGetValue(key, out var v) ? v is int i ? i : 0 : inner.GetInt(key);
        public string GetString(string key) => writes.TryGetValue(key, out var v) ? v as string ?? "" : inner.GetString(key);
        public void SetInt(string key, int value) => writes[key] = value;
        public void SetString(string key, string value) => writes[key] = value ?? "";
        public T InTransaction<T>(Func<IPreferences, T> change) => change(this);
        public void CommitTo(Dictionary<string, object> values) { foreach (var (k, v) in writes) values[k] = v; }
    }
}
