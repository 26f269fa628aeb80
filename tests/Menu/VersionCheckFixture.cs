using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using Trilane.Game.Menu;
using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Start;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Online;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Menu;

/// <summary>
/// The shipped start screen against the real leaderboard service on 127.0.0.1, serving the
/// version lists the test writes (or, with <c>docs: null</c>, the ones the service is built with),
/// or against a server that takes connections and never answers.
/// </summary>
public sealed class VersionCheckFixture : IDisposable
{
    readonly TempFolder docs = new();
    readonly OnlineBoard? board;
    readonly SilentServer? silent;
    readonly MenuFixture menu;

    /// <param name="list">The first list's text; null: not published.</param>
    /// <param name="mirror">The second list's text; null: not published.</param>
    /// <param name="holdMirror">The second list's request is held until <see cref="ReleaseMirror"/>: it has not answered.</param>
    public VersionCheckFixture(GameBuild build, string? list, string? mirror, bool builtLists = false, bool neverAnswers = false,
        bool holdMirror = false, int language = 0)
    {
        if (list != null) File.WriteAllText(docs.File(StartScene.VersionList), list);
        if (mirror != null) File.WriteAllText(docs.File(StartScene.MirrorList), mirror);
        OnlineSettings online;
        if (neverAnswers)
        {
            silent = new SilentServer();
            online = OnlineSettings.Default.At(silent.Address);
        }
        else
        {
            board = new OnlineBoard(builtLists ? null : docs.Path);
            online = board.Online;
        }
        Web = new GatedWeb(new HttpWebClient(), holdMirror ? StartScene.MirrorList : null);
        menu = new MenuFixture(p => p.SetInt(PrefKeys.Lang, language), scene: StartScene.Name,
            setup: new GameSetup { Online = online, Build = build }, web: Web);
        bar = Host.Get<Slider>("LoadingBar");
    }

    readonly Slider bar;

    public GatedWeb Web { get; }
    public MenuFixture Menu => menu;
    public HeadlessHost Host => menu.Host;
    public CheckVersion Check => Host.Get<CheckVersion>();
    public string Scene => menu.Scene;
    public bool Shown(string name) => menu.Shown(name);
    public string Text(string name) => menu.Text(name);
    /// <summary>The loading bar's value (as it was last set, also once the screen has gone).</summary>
    public float Bar => bar.value;
    public IReadOnlyList<string> Opened => ((NullShell)Host.Engine.Shell).Opened;

    /// <summary>Waits (in real time) until every request sent so far and not held is answered, then steps the frames.</summary>
    public VersionCheckFixture AfterAnswers(int frames = 1)
    {
        Web.WaitForAnswers();
        Host.Step(frames);
        return this;
    }

    public VersionCheckFixture Step(int frames = 1) { Host.Step(frames); return this; }
    public VersionCheckFixture Seconds(float s) { Host.StepSeconds(s); return this; }

    public void ReleaseMirror() => Web.Release();

    public void Dispose()
    {
        menu.Dispose();
        board?.Dispose();
        silent?.Dispose();
        docs.Dispose();
    }
}

/// <summary>
/// The real web client, keeping every request sent. Requests to an address containing the gate
/// are held (not sent) until <see cref="Release"/>, so a list can be made to answer after the other.
/// </summary>
public sealed class GatedWeb(IWebClient inner, string? gate) : IWebClient
{
    readonly List<WebRequest> sent = new();
    readonly List<WebRequest> held = new();

    public WebRequest Send(WebMessage message) => message.Method == "GET" && message.Bearer == null ? Get(message.Url) : inner.Send(message);

    public WebRequest Get(string url)
    {
        if (gate != null && url.Contains(gate, StringComparison.Ordinal))
        {
            var r = new WebRequest(url);
            lock (held) held.Add(r);
            return r;
        }
        var req = inner.Get(url);
        lock (sent) sent.Add(req);
        return req;
    }

    public string EscapeUrl(string s) => inner.EscapeUrl(s);

    public int Count(string part)
    {
        lock (sent) lock (held) return sent.Concat(held).Count(r => r.url.Contains(part, StringComparison.Ordinal));
    }

    /// <summary>Sends the held requests and completes each with its real answer.</summary>
    public void Release()
    {
        WebRequest[] waiting;
        lock (held) { waiting = held.ToArray(); held.Clear(); }
        foreach (var w in waiting)
        {
            var real = inner.Get(w.url);
            lock (sent) sent.Add(real);
            Wait([real]);
            w.Complete(real.text, real.error, real.StatusCode, real.RetryAfter);
        }
    }

    public void WaitForAnswers()
    {
        WebRequest[] now;
        lock (sent) now = sent.ToArray();
        Wait(now);
    }

    // Real answers take real time; the limit only keeps a broken service from hanging the run.
    static void Wait(IEnumerable<WebRequest> requests)
    {
        if (!Task.WhenAll(requests.Select(r => r.Answered)).Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the service did not answer");
    }
}

/// <summary>A server on 127.0.0.1 that takes every connection and never sends a byte.</summary>
public sealed class SilentServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly List<Socket> held = new();
    readonly CancellationTokenSource stop = new();

    public SilentServer()
    {
        listener.Start();
        Address = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var s = await listener.AcceptSocketAsync(stop.Token);
                    lock (held) held.Add(s);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        });
    }

    public string Address { get; }

    public int Connections { get { lock (held) return held.Count; } }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held) foreach (var s in held) s.Dispose();
        stop.Dispose();
    }
}
