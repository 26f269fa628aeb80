using System.Collections;
using Trilane.Game.Online;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Menu;

// The menu's sync of the stored record with the player's board entry.
public sealed partial class Ui
{
    // Two reads at most: an upload writes seconds 0 and a score not below the record, so the
    // read after it finds neither a gift nor a lower score; a service that keeps answering
    // otherwise cannot make the sync upload (or pay a gift) round after round.
    const int SyncReads = 2;
    int syncReads;
    // A gift read from the entry, handed out once the upload that clears it is stored, so a sync
    // cut short (the menu left, the service gone) can never pay the same gift twice.
    int giftOnUpload;
    bool secretRead;

    OnlineSettings Online => new(WebUrl, PrivateCode, PublicCode);

    /// <summary>
    /// Reads the player's entry (again after a failure in transit, at a growing pause; a refusal
    /// ends the sync), then reconciles it. Without an account (no name or no secret) nothing is sent.
    /// </summary>
    IEnumerator DownloadScore()
    {
        if (_Player.Length == 0) yield break;
        if (!secretRead)
        {
            // The account's secret as the entry holds it; an older build's plain one is hashed now.
            foreach (var f in StoredPassword.ReadForAccount(Engine, Online, _Player, v => passcode = v)) yield return f;
            secretRead = true;
        }
        if (passcode.Length == 0 || syncReads >= SyncReads) yield break;
        syncReads++;
        Log("IsDownloading");
        WebRequest? read = null;
        foreach (var f in RetryingRequest.Send(Engine, RecordSync.ReadRequest(Online, _Player), "sync read", r => read = r)) yield return f;
        if (read == null || read.error.Length > 0) yield break;
        Format(read.text);
    }

    /// <summary>
    /// Meets the entry and the stored record: the service's score is stored when not below the
    /// record, what the service lacks is uploaded, and a gift goes to the wallet with the upload
    /// that clears it. An answer that is empty, short or not numeric changes nothing.
    /// </summary>
    public void Format(string _text)
    {
        OldRecord = Record.Of(Engine).Raw;
        if (!RecordSync.TryPlan(_text, OldRecord, out var plan)) return;
        if (plan.StoreRecord is int record)
        {
            Record.Of(Engine).Set(record);
            Log("RecordSyncro");
        }
        giftOnUpload = plan.Gift;
        if (plan.Upload is int score) StartCoroutine(nameof(UploadScore), score);
    }

    /// <summary>
    /// Uploads a score with seconds 0 (again after a failure in transit, at a growing pause; a
    /// refusal ends the sync and pays nothing), then reads the entry once more.
    /// </summary>
    IEnumerator UploadScore(int Point)
    {
        if (_Player.Length == 0 || passcode.Length == 0) yield break;
        WebRequest? up = null;
        foreach (var f in RetryingRequest.Send(Engine, RecordSync.UploadRequest(Online, _Player, Point, passcode), "sync upload", r => up = r)) yield return f;
        if (up == null || up.error.Length > 0) yield break;
        if (giftOnUpload != 0)
        {
            int gift = giftOnUpload;
            giftOnUpload = 0;
            AddCoin(gift);
            WinPanel(gift);
        }
        StartCoroutine(nameof(DownloadScore));
    }
}
