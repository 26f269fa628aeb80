using System.Collections.Concurrent;

namespace Trilane.Platform;

/// <summary>
/// GET over HttpClient with a timeout. A request to an address whose last attempt failed waits
/// a growing pause before it goes out, so code that re-sends at once never hammers a peer.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(30);
    /// <summary>The largest answer read; a bigger one fails the request instead of filling memory.</summary>
    public const int MaxAnswerBytes = 4 * 1024 * 1024;
    readonly HttpClient http;
    readonly ConcurrentDictionary<string, int> failures = new(StringComparer.Ordinal);

    public HttpWebClient(TimeSpan? timeout = null)
    {
        http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = MaxAnswerBytes };
    }

    /// <summary>Pause before the first retry; it doubles with each further failure.</summary>
    public TimeSpan FirstBackoff { get; set; } = TimeSpan.FromMilliseconds(250);

    public string EscapeUrl(string s) => Uri.EscapeDataString(s ?? "");

    public WebRequest Get(string url)
    {
        var req = new WebRequest(url);
        _ = Run(req);
        return req;
    }

    internal TimeSpan BackoffFor(string url)
    {
        if (!failures.TryGetValue(url, out int n) || n == 0) return TimeSpan.Zero;
        double ms = FirstBackoff.TotalMilliseconds * Math.Pow(2, Math.Min(n - 1, 16));
        return TimeSpan.FromMilliseconds(Math.Min(ms, MaxBackoff.TotalMilliseconds));
    }

    async Task Run(WebRequest req)
    {
        try
        {
            var wait = BackoffFor(req.url);
            if (wait > TimeSpan.Zero) await Task.Delay(wait).ConfigureAwait(false);
            using var resp = await http.GetAsync(req.url).ConfigureAwait(false);
            string body = await resp.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (resp.IsSuccessStatusCode)
            {
                failures.TryRemove(req.url, out _);
                req.Complete(body, "", (int)resp.StatusCode);
            }
            else
            {
                failures.AddOrUpdate(req.url, 1, (_, n) => n + 1);
                req.Complete(body, $"HTTP/1.1 {(int)resp.StatusCode} {resp.ReasonPhrase}", (int)resp.StatusCode);
            }
        }
        catch (Exception e)
        {
            failures.AddOrUpdate(req.url, 1, (_, n) => n + 1);
            req.Complete("", e is TaskCanceledException ? "Request timeout" : string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message, 0);
        }
    }

    public void Dispose() => http.Dispose();
}
