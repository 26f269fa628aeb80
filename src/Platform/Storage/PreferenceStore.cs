namespace Trilane.Platform;

/// <summary>
/// The preferences as this session sees them, and the one way a game changes them. Reads come
/// from memory. A change (one write, or one transaction of reads and writes) is made in memory at
/// once, announced by <see cref="Changed"/>, and handed to a writer thread that stores it in one
/// commit, in the order the changes were made, so the frame never waits on the disk.
/// <para>
/// When the disk refuses a transaction, the transaction and every later one built on it are
/// undone in memory (their keys go back to what is stored) and announced again with the reason; a
/// plain write the disk refused stays in memory for the session and is stored with a later change.
/// <see cref="Problem"/> says, while it lasts, why something could not be stored.
/// </para>
/// </summary>
public class PreferenceStore : IPreferences, IDisposable
{
    readonly IPreferenceFile file;
    readonly GameLog log;
    readonly StoreWriter writer;
    readonly Dictionary<string, object> values;
    /// <summary>The values as known to be on disk: the file's at open, then every stored change.</summary>
    readonly Dictionary<string, object> stored;
    /// <summary>Changes sent to the writer and not yet stored or undone, in the order they were made.</summary>
    readonly List<PreferenceBatch> alive = new();
    /// <summary>Raised by every refusal of a transaction: what is sent after it no longer builds on the refused one.</summary>
    int generation;
    long lastBatch;
    Staged? open;
    bool disposed;

    /// <param name="writeBehind">
    /// True: a writer thread of its own stores the changes (the game). False: each change is
    /// stored on the thread that makes it (stores in memory, tools); answers still come with
    /// <see cref="Deliver"/>.
    /// </param>
    public PreferenceStore(IPreferenceFile file, GameLog log, bool writeBehind = true)
    {
        this.file = file;
        this.log = log;
        stored = new Dictionary<string, object>(file.Snapshot(), StringComparer.Ordinal);
        values = new Dictionary<string, object>(stored, StringComparer.Ordinal);
        Problem = file.Unwritable;
        writer = new StoreWriter(file, log, writeBehind);
    }

    /// <summary>A change of the session's values: made (<see cref="StoreChange.Undone"/> null) or undone.</summary>
    public event Action<StoreChange>? Changed;
    /// <summary>Saving went wrong, or is fine again (null).</summary>
    public event Action<StoreProblem?>? ProblemChanged;
    /// <summary>The change with this number is on disk.</summary>
    public event Action<long>? Stored;

    /// <summary>Why the session's values are not all stored, or null when they are (or are on their way).</summary>
    public StoreProblem? Problem { get; private set; }

    /// <summary>Number of the last change sent to the disk (see <see cref="Stored"/>).</summary>
    public long LastBatch => lastBatch;

    /// <summary>The file the writer stores into.</summary>
    protected IPreferenceFile File => file;

    /// <summary>Reads so far: a frame step that reads the store shows up here.</summary>
    public long Reads { get; private set; }

    /// <summary>Changes not yet stored (sent, or kept after a refusal).</summary>
    public int Unstored => alive.Count;

    public int GetInt(string key)
    {
        Reads++;
        return values.TryGetValue(key, out var v) && v is int i ? i : 0;
    }

    public string GetString(string key)
    {
        Reads++;
        return values.TryGetValue(key, out var v) && v is string s ? s : "";
    }

    public void SetInt(string key, int value) => Write(key, value);
    public void SetString(string key, string value) => Write(key, value ?? "");

    void Write(string key, object value)
    {
        if (open != null) { open.Put(key, value); return; }
        Commit(new[] { new PreferenceValue(key, value) }, Array.Empty<PreferenceValue>(), undoable: false);
    }

    /// <summary>
    /// One read-modify-write: <paramref name="change"/> reads the session's values and its writes
    /// are made together, stored in one commit that first checks the values it read are still the
    /// ones stored. Refused, it is undone as a whole. A change inside a change is part of it; a
    /// change that throws writes nothing.
    /// </summary>
    public T InTransaction<T>(Func<IPreferences, T> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        if (open != null) return change(open);
        var tx = open = new Staged(this);
        T result;
        try { result = change(tx); }
        finally { open = null; }
        Commit(tx.Writes(), tx.Expected(), undoable: true);
        return result;
    }

    /// <summary>
    /// Several plain writes stored in one commit. Like a single write, refused they stay in the
    /// session and are stored later; nothing they read is checked.
    /// </summary>
    public void WriteTogether(Action<IPreferences> writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        if (open != null) { writes(open); return; }
        var tx = open = new Staged(this);
        try { writes(tx); }
        finally { open = null; }
        Commit(tx.Writes(), Array.Empty<PreferenceValue>(), undoable: false);
    }

    void Commit(PreferenceValue[] writes, PreferenceValue[] expected, bool undoable)
    {
        if (writes.Length == 0) return;
        var changed = new List<string>(writes.Length);
        foreach (var (key, value) in writes)
        {
            if (!values.TryGetValue(key, out var old) || !old.Equals(value)) changed.Add(key);
            values[key] = value!;
        }
        if (disposed)
        {
            log.Write($"preferences changed after the store was closed ({string.Join(", ", changed)}); keeping the change for this session only");
        }
        else
        {
            var batch = new PreferenceBatch(++lastBatch, generation, undoable, writes, expected);
            alive.Add(batch);
            writer.Send(batch);
        }
        if (changed.Count > 0) Changed?.Invoke(new StoreChange(changed, null));
    }

    /// <summary>
    /// Takes in what the writer has answered: stored changes, and refused ones, which are undone
    /// and announced. The engine calls this at the start of every frame; it never waits.
    /// </summary>
    public void Deliver()
    {
        while (writer.TryTake(out var answer))
        {
            var batch = answer.Batch;
            switch (answer.Kind)
            {
                case AnswerKind.Stored:
                    foreach (var (key, value) in batch.Writes) stored[key] = value!;
                    alive.Remove(batch);
                    Stored?.Invoke(batch.Number);
                    if (Problem != null && file.Unwritable == null && !alive.Exists(static b => b.Kept)) SetProblem(null);
                    break;
                case AnswerKind.Kept:
                    if (!batch.Kept) log.Write($"preferences {Keys(batch)} could not be saved ({answer.Problem!.Detail}); keeping them for this session and saving them with a later change");
                    batch.Kept = true;
                    SetProblem(answer.Problem);
                    break;
                case AnswerKind.Refused:
                    Undo(batch, answer.Problem!);
                    break;
            }
        }
    }

    void Undo(PreferenceBatch refused, StoreProblem problem)
    {
        if (!alive.Contains(refused)) return; // undone already, with the one it built on
        generation = Math.Max(generation, refused.Generation + 1);
        // Every later transaction sent before this answer came read what the refused one wrote.
        var undone = alive.FindAll(b => b.Undoable && b.Generation <= refused.Generation);
        alive.RemoveAll(undone.Contains);
        var keys = new List<string>();
        foreach (var b in undone)
            foreach (var w in b.Writes)
                if (!keys.Contains(w.Key)) keys.Add(w.Key);
        foreach (var key in keys)
        {
            // Back to what is stored, under the plain writes still on their way or kept.
            object? value = stored.TryGetValue(key, out var s) ? s : null;
            foreach (var b in alive)
                foreach (var w in b.Writes)
                    if (w.Key == key) value = w.Value;
            if (value == null) values.Remove(key); else values[key] = value;
        }
        log.Write($"preferences {string.Join(", ", keys)} could not be saved ({problem.Detail}); the change was undone");
        SetProblem(problem);
        Changed?.Invoke(new StoreChange(keys, problem));
    }

    static string Keys(PreferenceBatch b) => string.Join(", ", b.Writes.Select(static w => w.Key));

    void SetProblem(StoreProblem? p)
    {
        if (Equals(Problem, p)) return;
        Problem = p;
        ProblemChanged?.Invoke(p);
    }

    /// <summary>
    /// Waits until the writer has answered every change sent (at most <paramref name="timeout"/>,
    /// 30 s by default), then takes the answers in. For the end of a session, tools and tests:
    /// never in a frame. False when the writer was still busy.
    /// </summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        bool idle = writer.WaitIdle(timeout ?? TimeSpan.FromSeconds(30));
        Deliver();
        return idle;
    }

    /// <summary>
    /// Runs <paramref name="use"/> on the file while the writer is idle (tests that make the
    /// disk refuse writes); false when the writer did not become idle.
    /// </summary>
    internal bool WithFileIdle(Action<IPreferenceFile> use) => writer.WhileIdle(() => use(file));

    /// <summary>Stores what is on its way, then closes the file.</summary>
    public virtual void Dispose()
    {
        if (disposed) return;
        bool idle = Flush();
        disposed = true;
        if (!writer.Stop(TimeSpan.FromSeconds(30)) || !idle)
        {
            log.Write("preferences: the disk did not take the last changes within 30 s; closing without them");
            return; // the writer may still be inside the file: leave it open rather than pull it away
        }
        file.Dispose();
    }

    /// <summary>A transaction's view: the session's values under its own writes, kept aside until it ends.</summary>
    sealed class Staged(PreferenceStore store) : IPreferences
    {
        readonly Dictionary<string, object> writes = new(StringComparer.Ordinal);
        readonly Dictionary<string, object?> read = new(StringComparer.Ordinal);

        object? Value(string key)
        {
            if (writes.TryGetValue(key, out var w)) return w;
            store.Reads++;
            var v = store.values.TryGetValue(key, out var s) ? s : null;
            read.TryAdd(key, v);
            return v;
        }

        public int GetInt(string key) => Value(key) is int i ? i : 0;
        public string GetString(string key) => Value(key) as string ?? "";
        public void SetInt(string key, int value) => Put(key, value);
        public void SetString(string key, string value) => Put(key, value ?? "");
        public T InTransaction<T>(Func<IPreferences, T> change) => change(this);
        public void Put(string key, object value) => writes[key] = value;

        public PreferenceValue[] Writes() => writes.Select(static kv => new PreferenceValue(kv.Key, kv.Value)).ToArray();
        public PreferenceValue[] Expected() => read.Select(static kv => new PreferenceValue(kv.Key, kv.Value)).ToArray();
    }
}

/// <summary>What changed in the session: the keys, and, for a change the disk refused, why it was undone.</summary>
public sealed record StoreChange(IReadOnlyList<string> Keys, StoreProblem? Undone)
{
    public bool Touches(string key)
    {
        foreach (var k in Keys) if (k == key) return true;
        return false;
    }
}
