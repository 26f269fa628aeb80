using System.Collections;
using Trilane.Game.Online;
using Trilane.Game.State;

namespace Trilane.Game.Menu;

// The menu's sync of the stored record with the player's board entry.
public sealed partial class Ui
{
    // One growing pause for the sync's requests: a failed read or upload waits 1 s, doubling to
    // 30 s, instead of going out again at once.
    readonly RetryPause syncPause = new();
    // A gift read from the entry, handed out once the upload that clears it is stored, so a sync
    // cut short (the menu left, the service gone) can never pay the same gift twice.
    int giftOnUpload;
    bool secretRead;

    OnlineSettings Online => new(WebUrl, PrivateCode, PublicCode);

    /// <summary>Reads the player's entry (again after each failure, at a growing pause), then reconciles it.</summary>
    IEnumerator DownloadScore()
    {
        if (_Player.Length == 0) yield break;
        if (!secretRead)
        {
            // The account's secret as the entry holds it; an older build's plain one is hashed now.
            foreach (var f in StoredPassword.ReadForAccount(Engine, Online, _Player, v => passcode = v)) yield return f;
            secretRead = true;
        }
        if (passcode.Length == 0) yield break;
        Log("IsDownloading");
        while (true)
        {
            var read = Engine.Web.Get(RecordSync.ReadRequest(Online, _Player));
            yield return read;
            if (read.error.Length == 0)
            {
                syncPause.Reset();
                Format(read.text);
                yield break;
            }
            Log("sync read failed: " + read.error);
            foreach (var f in syncPause.Wait(Time)) yield return f;
        }
    }

    /// <summary>
    /// Meets the entry and the stored record: the service's score is stored when not below the
    /// record, what the service lacks is uploaded, and a gift goes to the wallet with the upload
    /// that clears it. An answer that is empty, short or not numeric changes nothing.
    /// </summary>
    public void Format(string _text)
    {
        OldRecord = Prefs.GetInt(PrefKeys.Record);
        if (!RecordSync.TryPlan(_text, OldRecord, out var plan)) return;
        if (plan.StoreRecord is int record)
        {
            Prefs.SetInt(PrefKeys.Record, record);
            Log("RecordSyncro");
        }
        giftOnUpload = plan.Gift;
        if (plan.Upload is int score) StartCoroutine(nameof(UploadScore), score);
    }

    /// <summary>Uploads a score with seconds 0 (again after each failure, at a growing pause), then reads the entry once more.</summary>
    IEnumerator UploadScore(int Point)
    {
        while (true)
        {
            var up = Engine.Web.Get(RecordSync.UploadRequest(Online, _Player, Point, passcode));
            yield return up;
            if (up.error.Length == 0) break;
            Log("sync upload failed: " + up.error);
            foreach (var f in syncPause.Wait(Time)) yield return f;
        }
        syncPause.Reset();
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
