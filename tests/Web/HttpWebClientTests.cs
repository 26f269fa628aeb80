using System.Collections;
using System.Net;
using System.Net.Sockets;
using Trilane.Platform;
using WebRequest = Trilane.Platform.WebRequest;

namespace Trilane.Tests.Web;

/// <summary>A tiny HTTP server on 127.0.0.1: answers "/ok" with 200, "/echo?name=" with the decoded name, anything else 404.</summary>
sealed class LocalServer : IDisposable
{
    readonly HttpListener listener = new();
    public LocalServer()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Serve();
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public static int FreePort()
    {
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
            try { ctx = await listener.GetContextAsync(); } catch (Exception) { return; }
            string path = ctx.Request.Url!.AbsolutePath;
            string body;
            if (path == "/ok") body = "1|ann|120|0|pw|2024";
            else if (path == "/echo") body = ctx.Request.QueryString["name"] ?? "";
            else { ctx.Response.StatusCode = 404; body = "no such page"; }
            var bytes = System.Text.Encoding.UTF8.GetBytes(body);
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    public void Dispose() { listener.Stop(); listener.Close(); }
}

public class HttpWebClientTests
{
    static WebRequest Await(WebRequest r)
    {
        Assert.True(SpinWait.SpinUntil(() => r.isDone, TimeSpan.FromSeconds(30)), "no answer");
        return r;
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
        string url = what == "refused" ? $"http://127.0.0.1:{LocalServer.FreePort()}/ok" : what;
        var r = Await(web.Get(url));
        Assert.False(string.IsNullOrWhiteSpace(r.error));
        Assert.Equal("", r.text);
    }

    [Fact]
    public void TheRetryPauseGrowsWithEachFailureAndEndsWithASuccess()
    {
        using var server = new LocalServer();
        using var web = new HttpWebClient { FirstBackoff = TimeSpan.FromMilliseconds(5) };
        string bad = $"http://127.0.0.1:{LocalServer.FreePort()}/ok";
        var pauses = new List<TimeSpan> { web.BackoffFor(bad) };
        for (int i = 0; i < 5; i++)
        {
            Assert.NotEqual("", Await(web.Get(bad)).error);
            pauses.Add(web.BackoffFor(bad));
        }
        Assert.Equal(TimeSpan.Zero, pauses[0]);
        for (int i = 2; i < pauses.Count; i++) Assert.Equal(pauses[i - 1] * 2, pauses[i]);
        Assert.Equal(TimeSpan.Zero, web.BackoffFor(server.Url("/ok"))); // other addresses are not held back

        // The pause never grows past a ceiling, however long a peer stays down.
        web.FirstBackoff = TimeSpan.FromSeconds(20);
        Assert.Equal(TimeSpan.FromSeconds(30), web.BackoffFor(bad));
        web.FirstBackoff = TimeSpan.FromMilliseconds(5);

        // A 404 counts as a failure; the next success clears the count.
        string missing = server.Url("/missing");
        Await(web.Get(missing));
        Assert.True(web.BackoffFor(missing) > TimeSpan.Zero);
        Assert.Equal(200, Await(web.Get(server.Url("/ok"))).StatusCode);
        Assert.Equal(TimeSpan.Zero, web.BackoffFor(server.Url("/ok")));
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
        Assert.Equal(name, Uri.UnescapeDataString(escaped));
        Assert.Equal(name, Await(web.Get(server.Url("/echo?name=" + escaped))).text);
    }

    sealed class Fetcher : Behaviour
    {
        public string Url = "";
        public string Answer = "?", Error = "?";
        public int Frames;
        protected override void Update() => Frames++;
        public IEnumerator Fetch()
        {
            var r = Engine.Web.Get(Url);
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
        host.Engine.Web = web;
        Assert.True(host.StepUntil(() => f.Answer != "?", 100000));
        Assert.Equal("1|ann|120|0|pw|2024", f.Answer);
        Assert.Equal("", f.Error);
        Assert.True(f.Frames >= 1);
    }
}
