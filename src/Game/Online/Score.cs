using System.Collections;
using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>
/// A spare uploader of a name and a score: one attempt, reported to the log only. It writes with
/// the device's session, so the service takes it for the device's own entry only.
/// </summary>
public sealed class Score : Behaviour
{
    public string WebUrl = "";
    public string PrivateCode = "";
    public string PublicCode = "";

    public void AddNewHighscore(string username, int score) => StartCoroutine(UploadHighScore(username, score));

    public IEnumerator UploadHighScore(string username, int score)
    {
        var up = BoardClient.Of(Engine, new OnlineSettings(WebUrl, PrivateCode, PublicCode)).Score(username, score, StoredCredential.Token(Prefs)).Once();
        foreach (var f in up) yield return f;
        Log(up.Answered ? "upload_Yes" : "Error" + up.Request!.error);
    }
}
