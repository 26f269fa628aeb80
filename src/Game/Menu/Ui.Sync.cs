using System.Collections;
using Trilane.Game.Online;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Menu;

// The menu's sync of the stored record with the player's board entry.
public sealed partial class Ui
{
    // Two reads at most: the read after an upload or a claim finds the record there and no
    // gift, so a service that keeps answering otherwise cannot make the sync go round and round.
    const int SyncReads = 2;
    int syncReads;
    // The gift the entry showed, taken (and credited) by the sync's next step.
    int giftOnUpload;
    bool secretRead;

    OnlineSettings Online => new(WebUrl, PrivateCode, PublicCode);
    BoardClient Board => BoardClient.Of(Engine, Online);

    /// <summary>
    /// Reads the player's entry (again after a failure in transit, at a growing pause; a refusal
    /// ends the sync), then reconciles it. Without an account nothing is sent; a device of an
    /// earlier build first turns its stored credential into a session.
    /// </summary>
    IEnumerator DownloadScore()
    {
        if (_Player.Length == 0) yield break;
        if (!secretRead)
        {
            foreach (var f in StoredCredential.Session(Engine, Online, _Player, v => passcode = v)) yield return f;
            secretRead = true;
            // A gift taken while the menu was last left, before its coins were credited.
            if (passcode.Length > 0 && GiftClaim.Pending(Prefs))
                foreach (var f in GiftClaim.Take(Engine, Online, passcode, ShowGift)) yield return f;
        }
        if (passcode.Length == 0 || syncReads >= SyncReads) yield break;
        syncReads++;
        Log("IsDownloading");
        var read = Board.Entry(_Player, "sync read");
        foreach (var f in read) yield return f;
        if (!read.Answered) yield break;
        Format(read.Text);
    }

    /// <summary>
    /// Meets the entry and the stored record: the service's score is stored when not below the
    /// record, what the service lacks is uploaded, and a gift is taken and goes to the wallet.
    /// An answer that is empty, short or not numeric changes nothing.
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
        if (plan.Upload != null || plan.Gift != 0) StartCoroutine(nameof(UploadScore), plan.Upload ?? -1);
    }

    /// <summary>
    /// Takes the gift the entry showed and uploads a score the service lacks (-1: none), with
    /// the kept run that reached it when there is one (a board that checks runs counts the score
    /// only with it), each again after a failure in transit at a growing pause; a refusal ends
    /// the sync. Then the entry is read once more.
    /// </summary>
    IEnumerator UploadScore(int Point)
    {
        if (_Player.Length == 0 || passcode.Length == 0) yield break;
        if (giftOnUpload != 0)
        {
            giftOnUpload = 0;
            foreach (var f in GiftClaim.Take(Engine, Online, passcode, ShowGift)) yield return f;
        }
        if (Point >= 0)
        {
            byte[]? run = Runs?.BestFor(Point) is { } best ? Runs.FileOf(best) : null;
            var up = Board.Score(_Player, Point, passcode, "sync upload", run);
            foreach (var f in up) yield return f;
            if (!up.Answered)
            {
                if (StoredCredential.Ended(up)) StoredCredential.Forget(Engine, "the board no longer knows this device's session");
                yield break;
            }
        }
        if (StoredCredential.Token(Prefs).Length == 0) yield break;
        StartCoroutine(nameof(DownloadScore));
    }

    // The coins the service answered, which may be more than the read showed (a gift given since).
    void ShowGift(int coins)
    {
        if (coins != 0) WinPanel(coins);
    }
}
