using System.Collections;

namespace Trilane.Game.Menu;

public sealed partial class Ui
{
    /// <summary>
    /// Fetches the player's board entry (record, coin gift) once an account exists. For now it
    /// only notes that it ran; the leaderboard sync fills it in.
    /// </summary>
    IEnumerator DownloadScore()
    {
        Log($"menu sync for \"{_Player}\" is not available yet");
        yield break;
    }
}
