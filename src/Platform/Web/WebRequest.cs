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
    byte[] data = [];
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
    /// <summary>The answer's bytes, for a request that asked for them (<see cref="WebMessage.BytesAnswer"/>) and succeeded; else empty.</summary>
    public byte[] bytes => done ? data : [];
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

    /// <summary>Completes it with an answer of bytes.</summary>
    public void Complete(byte[] answerBytes, int status = 200)
    {
        data = answerBytes ?? [];
        Complete("", "", status);
    }
}

/// <summary>
/// What a request sends: a GET, or a POST of a form or of bytes, and a secret for the
/// Authorization header (a session token or the operator's key). <see cref="Secret"/> marks one
/// that carries a password or a token: it goes only over HTTPS or to this machine, and follows a
/// redirect only within its own origin. Neither the body nor the bearer is ever logged.
/// </summary>
public sealed record WebMessage(string Url)
{
    public string Method { get; init; } = "GET";
    public IReadOnlyList<KeyValuePair<string, string>>? Form { get; init; }
    /// <summary>A POST's body of bytes (application/octet-stream), sent in place of the form.</summary>
    public byte[]? Content { get; init; }
    public string? Bearer { get; init; }
    public bool Secret { get; init; }
    /// <summary>The answer is kept as bytes (<see cref="WebRequest.bytes"/>), not read as text; a refusal's reason is still text.</summary>
    public bool BytesAnswer { get; init; }
    /// <summary>How long this request may take, answer included, when it is longer than the client's own (a write the service checks before it answers).</summary>
    public TimeSpan? Timeout { get; init; }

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
