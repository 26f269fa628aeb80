using Trilane.Platform;

namespace Trilane.Game.State;

/// <summary>
/// The best score's owner, one per game: it holds "Record", raises it in one transaction against
/// the stored value and announces every change (and every change undone) through <see cref="Changed"/>.
/// </summary>
public sealed class Record
{
    readonly PreferenceStore store;

    Record(PreferenceStore store)
    {
        this.store = store;
        Best = StoredRecord.Read(store);
        store.Changed += OnStoreChanged;
    }

    public static Record Of(Engine engine) => engine.Services.Get(() => new Record(engine.Store));

    /// <summary>The record; a damaged negative value counts as none.</summary>
    public int Best { get; private set; }

    /// <summary>The record as stored, negative included (the run logs a damaged one).</summary>
    public int Raw => store.GetInt(PrefKeys.Record);

    /// <summary>The new record, and, when the disk refused it, why it was undone.</summary>
    public event Action<int, StoreProblem?>? Changed;

    void OnStoreChanged(StoreChange change)
    {
        if (!change.Touches(PrefKeys.Record)) return;
        Best = StoredRecord.Read(store);
        Changed?.Invoke(Best, change.Undone);
    }

    /// <summary>Stores <paramref name="points"/> when they beat the record; true when they did.</summary>
    public bool Beat(int points) => StoredRecord.Beat(store, points);

    /// <summary>Stores a score as the record whatever it was (the service's score after a log-in or a sync).</summary>
    public void Set(int score) => store.SetInt(PrefKeys.Record, score);
}
