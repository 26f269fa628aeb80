namespace Trilane.Platform;

/// <summary>
/// A web client that sends nothing: every request fails at once. A replayed run uses it, so
/// watching or checking a run never reaches the board, and no answer can change how it plays.
/// </summary>
public sealed class OfflineWebClient : IWebClient
{
    public const string Error = "offline: a replayed run sends no requests";

    public WebRequest Get(string url) => Send(new WebMessage(url ?? ""));

    public WebRequest Send(WebMessage message)
    {
        var request = new WebRequest(message.Url ?? "");
        request.Complete("", Error, 0);
        return request;
    }

    public string EscapeUrl(string s) => Uri.EscapeDataString(s ?? "");
}
