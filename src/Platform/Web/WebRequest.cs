namespace Trilane.Platform;

/// <summary>
/// An HTTP request in flight. It completes off the main thread; the main loop reads it once
/// <see cref="isDone"/>. <see cref="error"/> is non-empty on a transport failure or a
/// non-success status.
/// </summary>
public sealed class WebRequest
{
    volatile bool done;
    string answer = "";
    string err = "";
    // Continuations never run on the thread that completes the request (a socket's).
    readonly TaskCompletionSource answered = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public WebRequest(string url) => this.url = url;

    public string url { get; }
    public bool isDone => done;
    /// <summary>True when the client refused to send it at all (a secret bound for an unsafe address): sending again cannot help.</summary>
    public bool NotSent { get; private set; }
    /// <summary>The answer's text ("" until done).</summary>
    public string text => done ? answer : "";
    public string error => done ? err : "";
    public int StatusCode { get; private set; }
    /// <summary>How long the service asked to be left alone (its Retry-After), or null when it did not say.</summary>
    public TimeSpan? RetryAfter { get; private set; }
    /// <summary>Completes when the request does: for a host that waits for an answer in real time (tests), never for a frame.</summary>
    public Task Answered => answered.Task;

    /// <summary>Completes it unsent, with the reason.</summary>
    public void Refuse(string reason)
    {
        NotSent = true;
        Complete("", reason, 0);
    }

    public void Complete(string answerText, string errorText, int status = 200, TimeSpan? retryAfter = null)
    {
        answer = answerText ?? "";
        err = errorText ?? "";
        StatusCode = status;
        RetryAfter = retryAfter;
        done = true;
        answered.TrySetResult();
    }
}

/// <summary>
/// What a request sends: a GET, or a POST of a form, and a secret for the Authorization header
/// (a session token or the operator's key). <see cref="Secret"/> marks one that carries a
/// password or a token: it goes only over HTTPS or to this machine, and follows a redirect only
/// within its own origin. Neither the form nor the bearer is ever logged.
/// </summary>
public sealed record WebMessage(string Url)
{
    public string Method { get; init; } = "GET";
    public IReadOnlyList<KeyValuePair<string, string>>? Form { get; init; }
    public string? Bearer { get; init; }
    public bool Secret { get; init; }

    public static WebMessage Post(string url, IReadOnlyList<KeyValuePair<string, string>>? form = null, string? bearer = null, bool secret = true) =>
        new(url) { Method = "POST", Form = form ?? [], Bearer = bearer, Secret = secret || bearer != null };

    public static WebMessage GetWith(string url, string bearer) => new(url) { Bearer = bearer, Secret = true };
}

/// <summary>Sends requests. The real one uses HttpClient; tests may pass one that answers from a table.</summary>
public interface IWebClient
{
    WebRequest Get(string url);
    WebRequest Send(WebMessage message);
    string EscapeUrl(string s);
}
