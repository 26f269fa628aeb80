namespace Trilane.Game.Online;

/// <summary>What the menu's sync does with the player's entry, decided from the entry and the stored record.</summary>
/// <param name="StoreRecord">Write this to "Record" (null: leave it).</param>
/// <param name="Upload">Upload this score and read the entry again (null: nothing to upload).</param>
/// <param name="Gift">Coins the entry carries for the player (0: none): the sync takes them from the service and credits what it took.</param>
public readonly record struct SyncPlan(int? StoreRecord, int? Upload, int Gift);

/// <summary>
/// The menu's sync of the stored record with the player's entry: the entry's score and the
/// record meet, a gift in the entry's seconds field goes to the wallet, and whatever the
/// service lacks is uploaded. The menu runs the requests (src/Game/Menu/Ui.Sync.cs); this holds
/// the decisions.
/// </summary>
public static class RecordSync
{
    /// <summary>
    /// The plan for one read of the entry. False (and nothing to do) for an answer that is empty,
    /// has too few fields or a field that is not a number: the sync ends there.
    /// </summary>
    public static bool TryPlan(string answer, int storedRecord, out SyncPlan plan)
    {
        plan = default;
        if (!EntryLine.TryFirst(answer, out var entry)) return false;
        int remote = entry.Score, gift = entry.Seconds;
        if (gift != 0)
            plan = remote < storedRecord ? new SyncPlan(null, storedRecord, gift) : new SyncPlan(remote, null, gift);
        else
            plan = remote < storedRecord ? new SyncPlan(null, storedRecord, 0) : new SyncPlan(remote, null, 0);
        return true;
    }
}
