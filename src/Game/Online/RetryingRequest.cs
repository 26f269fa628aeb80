using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>
/// One request of a task, sent until the service has answered it: a transport failure (status
/// 0), a 5xx, a 408 or a 429 may pass, so it goes out again after the growing pause; any other
/// refusal (400, 403, 404, 409, ...) would be refused the same way again, so it is logged once
/// and the attempts end there.
/// </summary>
public static class RetryingRequest
{
    /// <summary>Whether a failed request may succeed when sent again.</summary>
    public static bool IsTransient(WebRequest r) => !r.NotSent && r.StatusCode is 0 or 408 or 429 or >= 500;

    /// <summary>
    /// Frames of a waiting task: <c>foreach (var f in RetryingRequest.Send(...)) yield return f;</c>.
    /// <paramref name="done"/> gets the last request: answered (error empty), refused, or failed
    /// after <paramref name="attempts"/> tries. <paramref name="what"/> names it in the log.
    /// With <paramref name="retryRefusals"/> a refusal is sent again after the pause as well (a
    /// document that may yet be published), instead of ending the attempts.
    /// </summary>
    public static IEnumerable<object?> Send(Engine engine, string url, string what, Action<WebRequest> done, int attempts = int.MaxValue,
        bool retryRefusals = false) => Send(engine, new WebMessage(url), what, done, attempts, retryRefusals);

    /// <summary>The same for a POST or a request with a secret; a request the client would not send is never sent again.</summary>
    public static IEnumerable<object?> Send(Engine engine, WebMessage message, string what, Action<WebRequest> done, int attempts = int.MaxValue,
        bool retryRefusals = false)
    {
        var pause = new RetryPause();
        for (int n = 1; ; n++)
        {
            var req = engine.Web.Send(message);
            yield return req;
            if (req.error.Length == 0)
            {
                done(req);
                yield break;
            }
            if (req.NotSent || (!retryRefusals && !IsTransient(req)))
            {
                engine.Log.Write(what + " refused: " + req.error);
                done(req);
                yield break;
            }
            engine.Log.Write(what + " failed: " + req.error);
            if (n >= attempts)
            {
                done(req);
                yield break;
            }
            foreach (var f in pause.Wait(engine.Time)) yield return f;
        }
    }
}
