/*
 * Tests the HTTP client against a real server on the loopback address, so that redirects,
 * encodings, size limits and timeouts pass through actual sockets. LocalServer starts listening in
 * its constructor, answers each request on its own task and chooses the answer by path. A test
 * normally sends a request, blocks in Await until it is done, and then reads text, error and
 * StatusCode. Failures are expected as values on the request and not as exceptions. One test runs
 * a coroutine in a headless host instead, to show that it resumes once the request is answered.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Trilane.Platform;
using WebRequest = Trilane.Platform.WebRequest;

namespace Trilane.Tests.Web;

/// <summary>
/// A tiny HTTP server on 127.0.0.1: answers "/ok" with 200, "/echo?name=" with the decoded name,
/// "/busy" with a 429 and a Retry-After, "/big?bytes=N" with N bytes (declared, or streamed with "&amp;chunked=1"), "/endless" with bytes
/// until the client gives up ("/slow" a few at a time), "/redirect?to=ADDRESS" with a 302 ("&amp;code=307" or 303 for
/// those), "/loop" with a 302 to itself, "/form" with "METHOD|Authorization|body" of the request, anything else 404.
/// </summary>
sealed class LocalServer : IDisposable
{
    readonly HttpListener listener;
    public LocalServer()
    {
        // The listener is already started when Listen returns, so a request sent before Serve
        // first waits is queued and not refused.
        listener = Listen(out int port);
        Port = port;
        _ = Serve();
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Requests that reached "/form".</summary>
    public int FormRequests => Volatile.Read(ref formCount);
    /// <summary>
    /// Answers run on pool threads while the test reads from its own, hence the interlocked
    /// increment and the volatile read.
    /// </summary>
    int formCount;

    /// <summary>
    /// A started listener on a free port of 127.0.0.1. A port found free can be taken by another
    /// test's outgoing connection before the listener binds it, so a taken one is tried again.
    /// </summary>
    public static HttpListener Listen(out int port)
    {
        // Attempts 0 to 19 may fail and are repeated with a new port and a new listener. From
        // attempt 20 on the filter no longer matches, so the exception reaches the test and the
        // loop can't run forever.
        for (int attempt = 0; ; attempt++)
        {
            port = FreePort();
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                l.Start();
                return l;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                l.Close();
            }
        }
    }

    public static int FreePort()
    {
        // Port 0 lets the system pick an unused port. It is released again before returning, so
        // the number is only likely to be free, not reserved.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, and that is how this loop ends on
            // Dispose.
            try { ctx = await listener.GetContextAsync(); } catch (Exception) { return; }
            // Not awaited, so that an answer which never finishes can't keep the server from
            // taking the next request.
            _ = Task.Run(() => Answer(ctx));
        }
    }

    async Task Answer(HttpListenerContext ctx)
    {
        // Closing the response in the finally block is also what sends the answers that have only
        // a status and headers, such as the redirects. The close has its own catch because it can
        // throw too once the client has gone.
        try { await AnswerOrFail(ctx); }
        catch (Exception) { } // the client went away: that is what the endless answers wait for
        finally { try { ctx.Response.Close(); } catch (Exception) { } }
    }

    async Task AnswerOrFail(HttpListenerContext ctx)
    {
        string path = ctx.Request.Url!.AbsolutePath;
        string body;
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        if (path == "/big")
        {
            long size = long.Parse(ctx.Request.QueryString["bytes"]!);
            // A chunked answer declares no length, so the client can find out its size only by
            // reading. Otherwise the declared length has to match the bytes written below.
            if (ctx.Request.QueryString["chunked"] == "1") ctx.Response.SendChunked = true;
            else ctx.Response.ContentLength64 = size;
            // The last write is cut to what is left. For 3000000 bytes that is 45 full chunks of
            // 65536 and one of 50880.
            for (long sent = 0; sent < size; sent += chunk.Length)
                await ctx.Response.OutputStream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, size - sent)));
            return;
        }
        if (path == "/endless")
        {
            // The loop has no exit of its own: it ends when a write throws because the client
            // closed the connection.
            ctx.Response.SendChunked = true;
            while (true) await ctx.Response.OutputStream.WriteAsync(chunk);
        }
        if (path == "/slow")
    {
        ctx.Response.SendChunked = true;
        while (true)
        {
            // Sixteen bytes every 50 ms, each flushed so that it leaves at once. The client keeps
            // receiving data but stays far below any size limit, so only a limit on the whole
            // request can end it.
            await ctx.Response.OutputStream.WriteAsync(chunk.AsMemory(0, 16));
            await ctx.Response.OutputStream.FlushAsync();
            await Task.Delay(50);
        }
    }
    if (path == "/loop")
        {
            ctx.Response.StatusCode = 302;
            ctx.Response.Headers["Location"] = "/loop";
            return;
        }
        if (path == "/redirect")
        {
            // A missing or unreadable code leaves 302.
            ctx.Response.StatusCode = int.TryParse(ctx.Request.QueryString["code"], out int code) ? code : 302;
            ctx.Response.Headers["Location"] = ctx.Request.QueryString["to"];
            return;
        }
        if (path == "/form")
        {
            // Counted before the body is read, so even a request that breaks off later shows up in
            // FormRequests.
            Interlocked.Increment(ref formCount);
            using var reader = new StreamReader(ctx.Request.InputStream);
            // A missing Authorization header becomes an empty field, so a request without a secret
            // reads "GET||".
            body = ctx.Request.HttpMethod + "|" + (ctx.Request.Headers["Authorization"] ?? "") + "|" + await reader.ReadToEndAsync();
            var answer = System.Text.Encoding.UTF8.GetBytes(body);
            await ctx.Response.OutputStream.WriteAsync(answer);
            return;
        }
        if (path == "/busy")
        {
            // 429 with a Retry-After in seconds ("?after=N") or as an HTTP date ("?in=N" seconds from now).
            ctx.Response.StatusCode = 429;
            // Passed on exactly as given, which lets a test send a value that is no number, such
            // as "soon".
            if (ctx.Request.QueryString["after"] is string after) ctx.Response.Headers["Retry-After"] = after;
            if (ctx.Request.QueryString["in"] is string later)
                ctx.Response.Headers["Retry-After"] = DateTimeOffset.UtcNow.AddSeconds(int.Parse(later)).ToString("r");
            return;
        }
        if (path == "/ok") body = "1|ann|120|0|pw|2024";
        else if (path == "/echo") body = ctx.Request.QueryString["name"] ?? "";
        else { ctx.Response.StatusCode = 404; body = "no such page"; }
        // Shared by "/ok", "/echo" and the 404. The type and charset must be set before the first
        // write, because that sends the headers.
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.OutputStream.WriteAsync(bytes);
    }

    // Close alone: after a Stop, Close binds the port again to unregister, and fails if another server took it meanwhile.
    public void Dispose() { listener.Close(); }
}

public class HttpWebClientTests
{
    /// <summary>
    /// Polls until the request is done, and fails after 30 seconds so that a request which never
    /// completes can't hang the run.
    /// </summary>
    static WebRequest Await(WebRequest r)
    {
        Assert.True(SpinWait.SpinUntil(() => r.isDone, TimeSpan.FromSeconds(30)), "no answer");
        return r;
    }

    /// <summary>
    /// The values hold a space, an ampersand and an equals sign, which would split or change the
    /// form if they were sent unencoded.
    /// </summary>
    static readonly KeyValuePair<string, string>[] AForm = [KeyValuePair.Create("name", "ann b"), KeyValuePair.Create("password", "p&w=1")];

    [Fact]
    public void APostCarriesItsFormAndItsBearerSecret()
    {
        using var server = new LocalServer();
        using var web = new HttpWebClient();
        var r = Await(web.Send(WebMessage.Post(server.Url("/form"), AForm, bearer: "trl1_token")));
        Assert.Equal("", r.error);
        Assert.Equal("POST|Bearer trl1_token|name=ann+b&password=p%26w%3D1", r.text);
        // A GET can carry a secret too, but no form, so the last field is empty.
        var get = Await(web.Send(WebMessage.GetWith(server.Url("/form"), "op-key")));
        Assert.Equal("GET|Bearer op-key|", get.text);
    }

    [Theory]
    [InlineData("https://board.example/lb/", true)]
    [InlineData("http://127.0.0.1:5080/lb/", true)]
    [InlineData("http://127.0.0.9/lb/", true)]
    [InlineData("http://localhost:5080/lb/", true)]
    [InlineData("http://[::1]:5080/lb/", true)]
    [InlineData("http://192.168.1.20:5080/lb/", false)]
    [InlineData("http://board.example/lb/", false)]
    public void ASecretGoesOnlyOverHttpsOrToThisMachine(string url, bool safe)
    {
        // Plain http passes only for loopback addresses, which covers all of 127.x.x.x, localhost
        // and ::1. An address on the local network is still another machine.
        Assert.Equal(safe, HttpWebClient.SafeForSecrets(new Uri(url)));
        if (safe) return;
        // Refused before anything is sent: the request completes at once, marked as never sent.
        using var web = new HttpWebClient();
        // One message for each way of carrying a secret: a form without a bearer, a bearer without
        // a form, and a GET with a key.
        foreach (var message in new[] { WebMessage.Post(url + "account/login", AForm), WebMessage.Post(url + "add/a/1", bearer: "t"), WebMessage.GetWith(url, "op") })
        {
            var r = web.Send(message);
            // Checked without Await, since the refusal has to be complete when Send returns.
            Assert.True(r.isDone);
            Assert.True(r.NotSent);
            Assert.StartsWith("not sent: a password or session token goes only over https or to this machine", r.error);
            // The error text may be shown or logged, so it must not repeat the password from the
            // form.
            Assert.DoesNotContain("p&w", r.error);
        }
    }

    [Fact]
    public void ASecretFollowsARedirectOnlyWithinItsOwnOriginAndAWriteOnlyOneThatKeepsItsForm()
    {
        using var server = new LocalServer();
        using var other = new LocalServer();
        using var web = new HttpWebClient();
        // Escaped because the whole address travels as one value inside another address's query.
        string elsewhere = Uri.EscapeDataString(other.Url("/form"));
        // To another origin (here another port of this machine): refused with the secret, followed without one.
        var refused = Await(web.Send(WebMessage.Post(server.Url("/redirect?code=307&to=" + elsewhere), AForm, bearer: "t")));
        Assert.Contains("refused: a password or session token stays with", refused.error);
        // Has to come before the plain request below, which does reach this server and raises its
        // count.
        Assert.Equal(0, other.FormRequests);
        var plain = Await(web.Get(server.Url("/redirect?to=" + elsewhere)));
        Assert.Equal("GET||", plain.text);
        // Within the origin, a 307 keeps the method, the form and the bearer; a 303 would drop them: refused.
        var kept = Await(web.Send(WebMessage.Post(server.Url("/redirect?code=307&to=/form"), AForm, bearer: "t")));
        Assert.Equal("POST|Bearer t|name=ann+b&password=p%26w%3D1", kept.text);
        var dropped = Await(web.Send(WebMessage.Post(server.Url("/redirect?code=303&to=/form"), AForm, bearer: "t")));
        Assert.Contains("redirect of a POST refused", dropped.error);
        // Only the 307 arrived. A second request here would mean that the 303 had been followed.
        Assert.Equal(1, server.FormRequests);
    }

    [Fact]
    public async Task TheClientRemembersNoFailureSoARequestAfterManyFailuresGoesOutAtOnce()
    {
        // When to send again is the board client's, on the engine's clock: the transport holds nothing back.
        using var server = new LocalServer();
        using var web = new HttpWebClient();
        string missing = server.Url("/missing");
        for (int i = 0; i < 8; i++) Assert.Equal(404, Await(web.Get(missing)).StatusCode);
        // Held back for a failing address, this would wait 30 s; a generous bound for a busy machine, far below that.
        var again = web.Get(missing);
        // WhenAny returns whichever task ends first, so getting the delay back means that no
        // answer came within 15 seconds.
        Assert.True(await Task.WhenAny(again.Answered, Task.Delay(TimeSpan.FromSeconds(15))) == again.Answered, "the request after the failures was held back");
        Assert.Equal(404, again.StatusCode);
    }

    /// <summary>
    /// A null expectation means the caller gets no value, either because the header is missing or
    /// because it can't be read. Zero is different: it is a real answer that allows an immediate
    /// retry.
    /// </summary>
    [Theory]
    [InlineData("/busy?after=7", 7.0)]
    [InlineData("/busy?after=0", 0.0)]
    [InlineData("/busy?in=120", 120.0)]
    [InlineData("/busy?after=soon", null)]
    [InlineData("/busy", null)]
    public void AnAnswersRetryAfterIsHandedToTheCaller(string path, double? seconds)
    {
        using var server = new LocalServer();
        using var web = new HttpWebClient();
        var r = Await(web.Get(server.Url(path)));
        Assert.Equal(429, r.StatusCode);
        if (seconds is not double s) Assert.Null(r.RetryAfter);
        else if (path.Contains("in=")) Assert.InRange(r.RetryAfter!.Value.TotalSeconds, s - 60, s); // an HTTP date: whole seconds, read a moment later
        else Assert.Equal(TimeSpan.FromSeconds(s), r.RetryAfter);
    }

    [Fact]
    public void ASuccessfulAnswerGivesItsTextAndNoError()
    {
        using var server = new LocalServer();
        using var web = new HttpWebClient();
        var r = Await(web.Get(server.Url("/ok")));
        Assert.Equal("1|ann|120|0|pw|2024", r.text);
        Assert.Equal("", r.error);
        Assert.Equal(200, r.StatusCode);
    }

    [Fact]
    public void ARequestHeldForAServiceThatNeverStartsIsStillSentWithItsWholeTimeout()
    {
        using var server = new LocalServer();
        // Nobody completes this source, so the task stays pending for as long as the client lives.
        using var web = new HttpWebClient(TimeSpan.FromSeconds(1)) { SendAfter = new TaskCompletionSource().Task };
        var r = Await(web.Get(server.Url("/ok")));
        // Held for one timeout, then sent with a fresh one: the answer comes.
        Assert.Equal("", r.error);
        Assert.Equal("1|ann|120|0|pw|2024", r.text);
    }

    [Fact]
    public void ANonSuccessStatusIsAnError()
    {
        using var server = new LocalServer();
        using var web = new HttpWebClient();
        var r = Await(web.Get(server.Url("/missing")));
        Assert.Contains("404", r.error);
        Assert.Equal(404, r.StatusCode);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/x")]
    public void ATransportFailureIsAnError(string what)
    {
        using var web = new HttpWebClient();
        // FreePort has already released the port, so nothing should be listening there and the
        // connection is refused. The other two cases fail on the address itself.
        string url = what == "refused" ? $"http://127.0.0.1:{LocalServer.FreePort()}/ok" : what;
        var r = Await(web.Get(url));
        Assert.False(string.IsNullOrWhiteSpace(r.error));
        Assert.Equal("", r.text);
    }

    [Theory]
    [InlineData("Ann Marie")]
    [InlineData("a|b|c")]
    [InlineData("x/y?z=1&w=2#h")]
    [InlineData("Ünïcødé è à")]
    [InlineData("100% + more")]
    public void AnEscapedNameReachesTheServiceUnchanged(string name)
    {
        using var server = new LocalServer();
        using var web = new HttpWebClient();
        string escaped = web.EscapeUrl(name);
        Assert.DoesNotContain(' ', escaped);
        Assert.DoesNotContain('|', escaped);
        Assert.DoesNotContain('/', escaped);
        // UnescapeDataString leaves a plus sign alone, so a space has to be escaped as %20.
        // Written as a plus, "Ann Marie" would come back as "Ann+Marie".
        Assert.Equal(name, Uri.UnescapeDataString(escaped));
        // The server's query decoding does turn a plus into a space, so a real plus, as in "100% +
        // more", must arrive escaped.
        Assert.Equal(name, Await(web.Get(server.Url("/echo?name=" + escaped))).text);
    }

    sealed class Fetcher : Behaviour
    {
        public string Url = "";
        /// <summary>
        /// A question mark means not answered yet. An empty string couldn't, because it is the
        /// error of a successful request.
        /// </summary>
        public string Answer = "?", Error = "?";
        public int Frames;
        protected override void Update() => Frames++;
        public IEnumerator Fetch()
        {
            var r = Engine.Web.Get(Url);
            // Yielding the request parks the coroutine until it is done, so text and error are
            // read only after that.
            yield return r;
            Answer = r.text;
            Error = r.error;
        }
        protected override void Start() => StartCoroutine(Fetch());
    }

    [Fact]
    public void ATaskWaitingForARequestResumesOnTheMainLoopOnceAnswered()
    {
        using var server = new LocalServer();
        var scenes = new SceneRegistry();
        Fetcher f = null!;
        scenes.Register("Main", 0, e => f = e.Create("f").Add<Fetcher>(x => x.Url = server.Url("/ok")));
        using var host = new HeadlessHost(scenes, new MemoryPreferences()).Load("Main");
        using var web = new HttpWebClient();
        // Fetch takes the client from the engine when it runs, so the real one must be in place
        // before stepping starts.
        host.Engine.Web = web;
        // Frames here don't wait for real time while the network does, so many may pass before the
        // answer arrives; hence the high limit.
        Assert.True(host.StepUntil(() => f.Answer != "?", 100000));
        Assert.Equal("1|ann|120|0|pw|2024", f.Answer);
        Assert.Equal("", f.Error);
        Assert.True(f.Frames >= 1);
    }

    [Theory]
    [InlineData("/big?bytes=3000000")]            // declared larger than the cap
    [InlineData("/big?bytes=3000000&chunked=1")]  // found larger while reading
    [InlineData("/endless")]
    public void AnAnswerLargerThanTheCapFailsWithAClearError(string path)
    {
        using var server = new LocalServer();
        using var web = new HttpWebClient { MaxAnswerBytes = 1_000_000 };
        var r = Await(web.Get(server.Url(path)));
        // The message names the cap and not the answer's size, which is unknown for a streamed
        // one, so the same text fits each case. What was read up to then is dropped, not returned
        // in part.
        Assert.Equal("answer larger than 1000000 bytes; dropped", r.error);
        Assert.Equal("", r.text);
    }

    [Fact]
    public void AnAnswerWithinTheCapIsReadWhole()
    {
        using var server = new LocalServer();
        using var web = new HttpWebClient { MaxAnswerBytes = 1_000_000 };
        // Exactly as many bytes as the cap, so the limit itself is still allowed.
        var r = Await(web.Get(server.Url("/big?bytes=1000000&chunked=1")));
        Assert.Equal("", r.error);
        Assert.Equal(1_000_000, r.text.Length);
        // That is 100 million bytes, or a million lines of 100 bytes each.
        Assert.True(new HttpWebClient().MaxAnswerBytes >= 1_000_000L * 100, "the default must hold a million entry lines");
    }

    [Fact]
    public void AnAnswerThatNeverEndsIsCutOffByTheTimeout()
    {
        using var server = new LocalServer();
        using var web = new HttpWebClient(TimeSpan.FromMilliseconds(500));
        // The headers and first bytes arrive at once and more follow every 50 ms, so the 500 ms
        // must cover reading the body as well. A limit that restarted with each read would never
        // expire.
        var r = Await(web.Get(server.Url("/slow")));
        Assert.Equal("Request timeout", r.error);
    }

    /// <summary>
    /// The cases are a missing or blank address, one without a host, one with a space in the host,
    /// a relative one and one that isn't a web address. Each must end as a completed request with
    /// an error, since a coroutine waiting for it would otherwise never resume.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("http://")]
    [InlineData("http://exa mple.org/")]
    [InlineData("/relative/path")]
    [InlineData("mailto:a@b")]
    public void EveryRequestCompletesEvenWithABadAddress(string? url)
    {
        using var web = new HttpWebClient();
        var r = Await(web.Get(url!));
        Assert.NotEqual("", r.error);
        Assert.Equal("", r.text);
    }

    [Theory]
    [InlineData("/ok", "")]
    [InlineData("ftp://127.0.0.1/x", "redirect to a ftp address refused; only http and https are followed")]
    [InlineData("file:///etc/passwd", "redirect to a file address refused; only http and https are followed")]
    [InlineData("loop", "more than 5 redirects")]
    public void RedirectsAreFollowedOnlyToWebAddresses(string to, string error)
    {
        using var server = new LocalServer();
        using var web = new HttpWebClient();
        // The server's port is known only at run time, so the test data uses short names. "/ok"
        // becomes a full address, while "/loop" stays relative and must be resolved against the
        // address that sent it.
        string target = to switch
        {
            "/ok" => server.Url("/ok"),
            "loop" => "/loop",
            _ => to,
        };
        var r = Await(web.Get(server.Url("/redirect?to=" + Uri.EscapeDataString(target))));
        // Compared in full, so a successful redirect must leave no error, and a refused one must
        // name the scheme or the limit that stopped it.
        Assert.Equal(error, r.error);
        Assert.Equal(error == "" ? "1|ann|120|0|pw|2024" : "", r.text);
    }
}
