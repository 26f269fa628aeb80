using System.Collections;
using System.Globalization;
using Trilane.Game.Online;
using Trilane.Game.Scenes;

namespace Trilane.Game.Run;

// The run's end on the leaderboard: a new record is uploaded, then the death panel shows the rank.
public sealed partial class MovePlayer
{
    OnlineSettings Online => new(WebUrl, PrivateCode, PublicCode);

    /// <summary>Uploads a new record, repeating after a growing pause until it is stored, then looks up the rank.</summary>
    public IEnumerator UploadScore(float Point)
    {
        Log("uploading record " + ((int)MathF.Round(Point)).ToString(CultureInfo.InvariantCulture));
        if (!HasAccount())
        {
            ShowNotOnBoard();
            yield break;
        }
        // An older build's plain secret becomes the hash first, on the device and on the entry.
        foreach (var f in StoredPassword.ReadForAccount(Engine, Online, Username, v => passcode = v)) yield return f;

        int score = (int)MathF.Round(Point);
        var pause = new RetryPause();
        while (true)
        {
            var req = Engine.Web.Get(OnlineRequests.Add(Online, Username, score, 0, passcode));
            yield return req;
            if (req.error.Length == 0) break;
            Log("record upload failed: " + req.error);
            foreach (var f in pause.Wait(Time)) yield return f;
        }
        Log("Upload new score");
        StartCoroutine(nameof(PlayerPos));
    }

    /// <summary>
    /// The rank line of the death panel: "#" and the position, then the leaderboard text. While
    /// the board has no entry (or cannot be reached) the panel says so and the lookup asks again,
    /// after a growing pause. A malformed answer ends the lookup and leaves the label as it is.
    /// </summary>
    public IEnumerator PlayerPos()
    {
        Log("looking up the rank");
        if (!HasAccount())
        {
            ShowNotOnBoard();
            yield break;
        }
        var pause = new RetryPause();
        while (true)
        {
            var req = Engine.Web.Get(OnlineRequests.Get(Online, Username));
            yield return req;
            if (req.text.Length == 0)
            {
                if (req.error.Length > 0) Log("rank lookup failed: " + req.error);
                ShowNotOnBoard();
                foreach (var f in pause.Wait(Time)) yield return f;
                continue;
            }
            if (!EntryLine.TryFirst(req.text, out var entry) || entry.Index < 0 || entry.Index == int.MaxValue) yield break;
            if (LeaderBoard != null)
            {
                LeaderBoard.text = "#" + (entry.Index + 1).ToString(CultureInfo.InvariantCulture) + Localized.Pick(LeaderString, language);
                LeaderBoard.gameObject.SetActive(true);
            }
            yield break;
        }
    }

    // A device without an account has no entry to write or look up; an empty name would read the whole board.
    bool HasAccount() => Username.Length > 0 && passcode.Length > 0;

    void ShowNotOnBoard()
    {
        if (LeaderBoard == null) return;
        LeaderBoard.text = Localized.Pick(NotLeaderString, language);
        LeaderBoard.gameObject.SetActive(true);
    }
}
