using System.Net;
using System.Text;

namespace Trilane.Platform;

/// <summary>
/// GET and POST over HttpClient, bounded in time and size: one attempt per request, sent at once.
/// It remembers nothing between requests; when to send again is the caller's (the game's board
/// client, on the engine's clock), and the answer's Retry-After is handed to it. A request
/// carrying a password or a token goes only over HTTPS or to this machine, and follows a redirect
/// only within its own origin. Every request completes, a bad address included, with an error
/// rather than a throw.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    /// <summary>Redirects followed for one request; more is a loop.</summary>
    public const int MaxRedirects = 5;

    readonly HttpClient http;
    readonly TimeSpan timeout;

    public HttpWebClient(TimeSpan? timeout = null)
    {
        this.timeout = timeout ?? TimeSpan.FromSeconds(10);
        // Redirects are followed here, so each target's scheme is checked before it is asked.
        http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// The largest answer read, in bytes; a longer one fails and is dropped. The default holds a
    /// whole-board backup of a million entry lines with room to spare.
    /// </summary>
    public long MaxAnswerBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>
    /// Requests wait for this to complete before they are sent, for at most the timeout: a
    /// service that is still starting (the game's own) answers them then, instead of refusing
    /// them into a retry a second later.
    /// </summary>
    public Task? SendAfter { get; set; }

    public string EscapeUrl(string s) => Uri.EscapeDataString(s ?? "");

    public WebRequest Get(string url) => Send(new WebMessage(url ?? ""));

    public WebRequest Send(WebMessage message)
    {
        var req = new WebRequest(message.Url ?? "");
        if (!TryWebAddress(message.Url, out var uri, out var why))
        {
            req.Complete("", why, 0);
            return req;
        }
        if (message.Secret && !SafeForSecrets(uri!))
        {
            req.Refuse(InsecureReason(uri!));
            return req;
        }
        _ = Run(req, uri!, message);
        return req;
    }

    /// <summary>Whether a password or token may go to this address: HTTPS, or this machine itself.</summary>
    public static bool SafeForSecrets(Uri uri) => uri.Scheme == Uri.UriSchemeHttps || uri.IsLoopback;

    public static string InsecureReason(Uri uri) =>
        $"not sent: a password or session token goes only over https or to this machine, and {uri.Scheme}://{uri.Authority} is neither";

    static bool TryWebAddress(string? url, out Uri? uri, out string why)
    {
        uri = null;
        why = "";
        if (string.IsNullOrWhiteSpace(url)) { why = "no address given"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            why = "not an http or https address";
            uri = null;
            return false;
        }
        return true;
    }

    async Task Run(WebRequest req, Uri uri, WebMessage message)
    {
        try
        {
            // Whatever the gate ends in, the request then goes, with its whole timeout: a service
            // that failed to start fails it as usual.
            if (SendAfter is { IsCompleted: false } gate)
            {
                using var waited = new CancellationTokenSource();
                if (await Task.WhenAny(gate, Task.Delay(timeout, waited.Token)).ConfigureAwait(false) == gate) waited.Cancel();
            }
            using var cts = new CancellationTokenSource(message.Timeout is TimeSpan longer && longer > timeout ? longer : timeout);
            var (status, reason, body, bytes, retryAfter) = await Fetch(uri, message, cts.Token).ConfigureAwait(false);
            if (status is >= 200 and < 300 && bytes != null) req.Complete(bytes, status);
            else if (status is >= 200 and < 300) req.Complete(body, "", status);
            else req.Complete(body, $"HTTP/1.1 {status} {reason}", status, retryAfter);
        }
        catch (Exception e)
        {
            string error = e switch
            {
                OperationCanceledException => "Request timeout",
                AnswerTooLarge or RedirectRefused => e.Message,
                _ when string.IsNullOrEmpty(e.Message) => e.GetType().Name,
                _ => e.Message,
            };
            req.Complete("", error, 0);
        }
    }

    async Task<(int status, string reason, string body, byte[]? bytes, TimeSpan? retryAfter)> Fetch(Uri uri, WebMessage message, CancellationToken ct)
    {
        var origin = uri;
        bool post = message.Method == "POST";
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(post ? HttpMethod.Post : HttpMethod.Get, uri);
            if (post && message.Content != null)
            {
                request.Content = new ByteArrayContent(message.Content);
                request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
            }
            else if (post) request.Content = new FormUrlEncodedContent(message.Form ?? []);
            if (message.Bearer != null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + message.Bearer);
            using var resp = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int status = (int)resp.StatusCode;
            if (IsRedirect(resp.StatusCode) && resp.Headers.Location is Uri location)
            {
                if (hop >= MaxRedirects) throw new RedirectRefused($"more than {MaxRedirects} redirects");
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                    throw new RedirectRefused($"redirect to a {next.Scheme} address refused; only http and https are followed");
                // A secret never follows a redirect to another origin, nor a write one that would drop its form.
                if (message.Secret && !SameOrigin(origin, next))
                    throw new RedirectRefused($"redirect to {next.Scheme}://{next.Authority} refused: a password or session token stays with {origin.Scheme}://{origin.Authority}");
                if (post && resp.StatusCode is not (HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect))
                    throw new RedirectRefused($"a {(int)resp.StatusCode} redirect of a POST refused: it would be sent again as a GET");
                uri = next;
                continue;
            }
            if (message.BytesAnswer && status is >= 200 and < 300)
                return (status, resp.ReasonPhrase ?? "", "", await ReadBoundedBytes(resp.Content, ct).ConfigureAwait(false), null);
            string body = await ReadBounded(resp.Content, ct).ConfigureAwait(false);
            return (status, resp.ReasonPhrase ?? "", body, null, RetryAfter(resp));
        }
    }

    /// <summary>
    /// The answer's Retry-After as a span from now: seconds as sent, or an HTTP date less the
    /// wall clock (a date in the past is no wait). Null when absent or unreadable.
    /// </summary>
    static TimeSpan? RetryAfter(HttpResponseMessage resp)
    {
        var after = resp.Headers.RetryAfter;
        if (after?.Delta is TimeSpan delta) return delta < TimeSpan.Zero ? TimeSpan.Zero : delta;
        if (after?.Date is DateTimeOffset date)
        {
            var left = date - DateTimeOffset.UtcNow;
            return left < TimeSpan.Zero ? TimeSpan.Zero : left;
        }
        return null;
    }

    static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>The answer's text, read as a stream and given up once it passes the cap.</summary>
    async Task<string> ReadBounded(HttpContent content, CancellationToken ct)
    {
        long cap = MaxAnswerBytes;
        if (content.Headers.ContentLength is long declared && declared > cap) throw new AnswerTooLarge(cap);
        var encoding = Encoding.UTF8;
        if (content.Headers.ContentType?.CharSet is string charset)
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); } catch (ArgumentException) { }
        }
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var reader = new StreamReader(new CappedStream(stream, cap), encoding, detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The answer's bytes, read as a stream and given up once they pass the cap.</summary>
    async Task<byte[]> ReadBoundedBytes(HttpContent content, CancellationToken ct)
    {
        long cap = MaxAnswerBytes;
        if (content.Headers.ContentLength is long declared && declared > cap) throw new AnswerTooLarge(cap);
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var copy = new MemoryStream();
        await new CappedStream(stream, cap).CopyToAsync(copy, ct).ConfigureAwait(false);
        return copy.ToArray();
    }

    sealed class AnswerTooLarge(long cap) : IOException($"answer larger than {cap} bytes; dropped");
    sealed class RedirectRefused(string message) : IOException(message);

    /// <summary>Reads through to a stream and fails once more than the cap has come through.</summary>
    sealed class CappedStream(Stream inner, long cap) : Stream
    {
        long read;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) =>
            Count(await inner.ReadAsync(buffer, ct).ConfigureAwait(false));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
            ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

        int Count(int n)
        {
            read += n;
            if (read > cap) throw new AnswerTooLarge(cap);
            return n;
        }
    }

    public void Dispose() => http.Dispose();
}
