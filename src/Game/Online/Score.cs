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
        var req = Engine.Web.Send(OnlineRequests.Score(new OnlineSettings(WebUrl, PrivateCode, PublicCode), username, score, StoredCredential.Token(Prefs)));
        yield return req;
        Log(req.error.Length == 0 ? "upload_Yes" : "Error" + req.error);
    }
}
