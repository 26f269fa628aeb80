using System.Diagnostics;
using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Leaderboard;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Online;

/// <summary>
/// The real leaderboard service on 127.0.0.1 over a SQLite board in a temp folder, and the game's
/// scenes pointed at it. It can be stopped and started again on the same port and board.
/// </summary>
public sealed class OnlineBoard : IDisposable
{
    readonly TempFolder folder = new();
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };
    readonly List<HeadlessHost> hosts = new();
    LeaderboardServer? server;
    int port;
    readonly string? docsFolder;

    /// <param name="docsFolder">The documents it serves under /docs/; by default the ones the service is built with.</param>
    public OnlineBoard(string? docsFolder = null)
    {
        this.docsFolder = docsFolder;
        Start();
    }

    public OnlineSettings Online { get; private set; } = OnlineSettings.Default;
    public GameSetup Setup => new() { Online = Online };
    public string Folder => folder.Path;

    public void Start()
    {
        var settings = new LeaderboardSettings
        {
            Urls = $"http://127.0.0.1:{port}", RatePerSecond = 0, ConsoleLog = false, DataFolder = folder.Path,
            PrivateCode = OnlineSettings.Default.PrivateCode, PublicCode = OnlineSettings.Default.PublicCode,
            DocsFolder = docsFolder ?? "",
        };
        server = LeaderboardServer.Start(settings);
        port = new Uri(server.BaseAddress).Port;
        Online = OnlineSettings.Default.At(server.BaseAddress);
    }

    public void Stop()
    {
        server?.Dispose();
        server = null;
    }

    /// <summary>The game's scenes on this board, with a stand-in menu at build index 1 where none is registered yet.</summary>
    public HeadlessHost Host(IPreferences prefs, string scene, float frameTime = 1f / 60f)
    {
        var scenes = GameScenes.Create(Setup);
        if (scenes.Find(1) == null) scenes.Register("Game", 1, e => e.Create("MenuStandIn"));
        var host = new HeadlessHost(scenes, prefs, frameTime: frameTime);
        hosts.Add(host);
        host.Load(scene);
        return host;
    }

    // ------------------------------------------------------------------ direct requests

    public string Send(string url)
    {
        using var r = http.GetAsync(url).GetAwaiter().GetResult();
        string body = r.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"{(int)r.StatusCode}: {body}");
        return body;
    }

    public void Add(string name, int score, int seconds, string text) => Send(OnlineRequests.Add(Online, name, score, seconds, text));

    /// <summary>The entry of a name, or null when it has none.</summary>
    public EntryLine? Entry(string name)
    {
        var text = Send(OnlineRequests.Get(Online, name));
        return EntryLine.TryFirst(text, out var e) ? e : null;
    }

    // ------------------------------------------------------------------ stepping in real time

    /// <summary>
    /// Steps frames, sleeping a little between them so game time keeps pace with real time (web
    /// answers arrive off the main thread), until the condition holds or the time is up.
    /// </summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Steps for a span of real time, one frame per frame time.</summary>
    public static void StepFor(HeadlessHost host, double seconds)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
            frames++;
            double ahead = frames * host.FrameTime - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    public void Dispose()
    {
        foreach (var h in hosts) h.Dispose();
        Stop();
        http.Dispose();
        folder.Dispose();
    }
}

/// <summary>Passes every request to the real client and keeps the addresses sent, to count attempts.</summary>
public sealed class CountingWeb(IWebClient inner) : IWebClient
{
    readonly List<(double at, string url)> sent = new();
    readonly Stopwatch clock = Stopwatch.StartNew();

    public WebRequest Get(string url)
    {
        lock (sent) sent.Add((clock.Elapsed.TotalSeconds, url));
        return inner.Get(url);
    }

    public string EscapeUrl(string s) => inner.EscapeUrl(s);

    public IReadOnlyList<(double at, string url)> Sent { get { lock (sent) return sent.ToArray(); } }

    public int Count(string part) => Sent.Count(s => s.url.Contains(part, StringComparison.Ordinal));
}

/// <summary>Answers every request with one fixed text: only for answers the real service never gives (broken, huge).</summary>
public sealed class FixedAnswerWeb(string answer, string error = "") : IWebClient
{
    public int Requests;
    public WebRequest Get(string url)
    {
        Interlocked.Increment(ref Requests);
        var r = new WebRequest(url);
        r.Complete(answer, error);
        return r;
    }

    public string EscapeUrl(string s) => Uri.EscapeDataString(s);
}
