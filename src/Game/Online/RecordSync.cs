using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>What the menu's sync does with the player's entry, decided from the entry and the stored record.</summary>
/// <param name="StoreRecord">Write this to "Record" (null: leave it).</param>
/// <param name="Upload">Upload this score (with seconds 0) and read the entry again (null: nothing to upload).</param>
/// <param name="Gift">Coins the entry carries for the player (0: none); credited when the entry is read.</param>
public readonly record struct SyncPlan(int? StoreRecord, int? Upload, int Gift);

/// <summary>
/// The menu's sync of the stored record with the player's entry: the entry's score and the
/// record meet, a gift in the entry's seconds field goes to the wallet, and whatever the
/// service lacks is uploaded. The menu runs the requests; this holds the decisions and the
/// request addresses, so they are the same wherever the sync runs.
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
            plan = remote < storedRecord ? new SyncPlan(null, storedRecord, gift) : new SyncPlan(remote, remote, gift);
        else
            plan = remote < storedRecord ? new SyncPlan(null, storedRecord, 0) : new SyncPlan(remote, null, 0);
        return true;
    }

    /// <summary>
    /// The whole sync as frames of a waiting task: read the entry (repeated after a growing
    /// pause while it fails), store the record or upload what the service lacks, hand a gift to
    /// <paramref name="onGift"/> once the upload that clears it is stored (the menu adds it to
    /// the wallet and shows its win panel), and
    /// after an upload read again, which then finds nothing more to do. An empty or malformed
    /// answer ends it with nothing changed. No account (an empty name or secret): nothing is sent.
    /// </summary>
    public static IEnumerable<object?> Run(Engine engine, OnlineSettings s, string player, Action<int> onGift)
    {
        if (player.Length == 0) yield break;
        string secret = "";
        foreach (var f in StoredPassword.ReadForAccount(engine, s, player, v => secret = v)) yield return f;
        if (secret.Length == 0) yield break;

        var pause = new RetryPause();
        // Two rounds at most: an upload writes seconds 0 and a score not below the record, so the
        // second read finds neither a gift nor a lower score.
        for (int round = 0; round < 2; round++)
        {
            engine.Log.Write("IsDownloading");
            WebRequest read;
            while (true)
            {
                read = engine.Web.Get(ReadRequest(s, player));
                yield return read;
                if (read.error.Length == 0) break;
                engine.Log.Write("sync read failed: " + read.error);
                foreach (var f in pause.Wait(engine.Time)) yield return f;
            }
            pause.Reset();
            if (!TryPlan(read.text, engine.Prefs.GetInt(PrefKeys.Record), out var plan)) yield break;
            if (plan.StoreRecord is int record)
            {
                engine.Prefs.SetInt(PrefKeys.Record, record);
                engine.Log.Write("RecordSyncro");
            }
            if (plan.Upload is not int score) yield break;
            while (true)
            {
                var up = engine.Web.Get(UploadRequest(s, player, score, secret));
                yield return up;
                if (up.error.Length == 0) break;
                engine.Log.Write("sync upload failed: " + up.error);
                foreach (var f in pause.Wait(engine.Time)) yield return f;
            }
            pause.Reset();
            // Credited once the upload that clears it is stored: a sync cut short before that
            // (the menu left, the service gone) would otherwise pay the same gift again next time.
            if (plan.Gift != 0) onGift(plan.Gift);
        }
    }

    /// <summary>The read of the player's entry.</summary>
    public static string ReadRequest(OnlineSettings s, string player) => OnlineRequests.Get(s, player);

    /// <summary>The upload of a score: seconds 0 clears the gift, the text is the account's hash string.</summary>
    public static string UploadRequest(OnlineSettings s, string player, int score, string secret) =>
        OnlineRequests.Add(s, player, score, 0, secret);
}
