namespace Trilane.Platform;

/// <summary>
/// An HTTP GET in flight. It completes off the main thread; the main loop reads it once
/// <see cref="isDone"/>. <see cref="error"/> is non-empty on a transport failure or a
/// non-success status.
/// </summary>
public sealed class WebRequest
{
    volatile bool done;
    string answer = "";
    string err = "";

    public WebRequest(string url) => this.url = url;

    public string url { get; }
    public bool isDone => done;
    /// <summary>The answer's text ("" until done).</summary>
    public string text => done ? answer : "";
    public string error => done ? err : "";
    public int StatusCode { get; private set; }

    public void Complete(string answerText, string errorText, int status = 200)
    {
        answer = answerText ?? "";
        err = errorText ?? "";
        StatusCode = status;
        done = true;
    }
}

/// <summary>Sends GET requests. The real one uses HttpClient; tests may pass one that answers from a table.</summary>
public interface IWebClient
{
    WebRequest Get(string url);
    string EscapeUrl(string s);
}
