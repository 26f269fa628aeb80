using Trilane.Platform;

namespace Trilane.Tests.Online;

/// <summary>
/// A board that is only a table, for what the real service cannot be made to do on cue: while
/// <see cref="Down"/> every request fails as a refused connection does; while <see cref="Busy"/>
/// holds a span, every request is answered 429 with that Retry-After; otherwise a read of a page
/// answers <see cref="Page"/> and anything else an empty text. Every attempt is kept with the
/// moment it went out on <see cref="Clock"/> (a host's engine clock), in seconds since it was set.
/// </summary>
public sealed class StubBoard : IWebClient
{
    readonly List<(double at, string url, WebRequest request)> sent = new();
    TimeProvider? clock;
    long start;

    public TimeProvider? Clock
    {
        get => clock;
        set { clock = value; start = value?.GetTimestamp() ?? 0; }
    }

    double Now => clock?.GetElapsedTime(start).TotalSeconds ?? 0;

    public bool Down { get; set; }
    public TimeSpan? Busy { get; set; }
    public string Page { get; set; } = "e1|500|0||2026-01-01|0\n";

    public WebRequest Get(string url) => Send(new WebMessage(url));

    public WebRequest Send(WebMessage message)
    {
        var r = new WebRequest(message.Url);
        lock (sent) sent.Add((Now, message.Url, r));
        if (Down) r.Complete("", "Connection refused (127.0.0.1:9)", 0);
        else if (Busy is TimeSpan wait) r.Complete("too many requests, try again later", "HTTP/1.1 429 Too Many Requests", 429, wait);
        else r.Complete(message.Url.Contains("/pipe/", StringComparison.Ordinal) ? Page : "", "", 200);
        return r;
    }

    public string EscapeUrl(string s) => Uri.EscapeDataString(s);

    /// <summary>When each attempt whose address holds <paramref name="part"/> went out, in seconds of the clock.</summary>
    public double[] Times(string part)
    {
        lock (sent) return sent.Where(s => s.url.Contains(part, StringComparison.Ordinal)).Select(s => s.at).ToArray();
    }
}
