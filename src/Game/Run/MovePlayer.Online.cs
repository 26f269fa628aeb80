using System.Collections;
using System.Globalization;
using Trilane.Game.Online;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Run;

// The run's end on the leaderboard: a new record is uploaded, then the death panel shows the rank.
public sealed partial class MovePlayer
{
    OnlineSettings Online => new(WebUrl, PrivateCode, PublicCode);
    BoardClient Board => BoardClient.Of(Engine, Online);

    /// <summary>
    /// Uploads a new record for the device's session with the run that reached it (the board
    /// replays it and counts the score only when the replay reaches it), repeating a request that
    /// fails in transit after a growing pause until it is stored, then looks up the rank. A
    /// refused request is not repeated: the panel says the player is not on the board (and a
    /// session the service no longer knows is forgotten, so the next menu asks for a log-in). A
    /// write carries no gift: the entry's gift stays for the menu's sync.
    /// </summary>
    public IEnumerator UploadScore(float Point)
    {
        Log("uploading record " + ((int)MathF.Round(Point)).ToString(CultureInfo.InvariantCulture));
        if (!HasAccount())
        {
            ShowNotOnBoard();
            yield break;
        }
        // A device of an earlier build turns its stored credential into a session first.
        foreach (var f in StoredCredential.Session(Engine, Online, Username, v => passcode = v)) yield return f;
        if (passcode.Length == 0) { ShowNotOnBoard(); yield break; }

        int score = (int)MathF.Round(Point);
        var up = Board.Score(Username, score, passcode, "record upload", recorder?.FileFor(score));
        foreach (var f in up) yield return f;
        if (!up.Answered)
        {
            if (StoredCredential.Ended(up)) StoredCredential.Forget(Engine, "the board no longer knows this device's session");
            ShowNotOnBoard();
            yield break;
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
        // No entry yet, or the service out of reach: the panel says so and it is asked again after the growing pause.
        var lookup = Board.Entry(Username, "rank lookup").AgainWhileEmpty().OnRetry(_ => ShowNotOnBoard());
        foreach (var f in lookup) yield return f;
        if (!lookup.Answered)
        {
            ShowNotOnBoard();
            yield break;
        }
        if (!EntryLine.TryFirst(lookup.Text, out var entry) || entry.Index < 0 || entry.Index == int.MaxValue) yield break;
        if (LeaderBoard != null)
        {
            LeaderBoard.text = "#" + (entry.Index + 1).ToString(CultureInfo.InvariantCulture) + TextPick.Of(LeaderString, language);
            LeaderBoard.gameObject.SetActive(true);
        }
    }

    // A device without an account has no entry to write or look up; an empty name would read the whole board.
    bool HasAccount() => Username.Length > 0 && passcode.Length > 0;

    void ShowNotOnBoard()
    {
        if (LeaderBoard == null) return;
        LeaderBoard.text = TextPick.Of(NotLeaderString, language);
        LeaderBoard.gameObject.SetActive(true);
    }
}
