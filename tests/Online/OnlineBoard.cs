using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Leaderboard;
using Trilane.Platform;
using Trilane.Tests.Leaderboard;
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
    /// <param name="verifyRuns">
    /// Whether the board checks the runs that writes carry. Off, it takes the scores they name:
    /// the tests of the game's requests set up entries with any score, and end runs by setting
    /// the meters, which no replay reaches.
    /// </param>
    public OnlineBoard(string? docsFolder = null, bool verifyRuns = false)
    {
        this.docsFolder = docsFolder;
        this.verifyRuns = verifyRuns;
        Start();
    }

    readonly bool verifyRuns;

    /// <summary>A board that starts from a copy of an existing board file (one an earlier build wrote).</summary>
    public static OnlineBoard From(string boardFile) => new(null, boardFile);

    OnlineBoard(string? docsFolder, string boardFile)
    {
        this.docsFolder = docsFolder;
        File.Copy(boardFile, System.IO.Path.Combine(folder.Path, LeaderboardDefaults.DatabaseFile));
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
            PrivateCode = OnlineSettings.Default.PrivateCode, PublicCode = OnlineSettings.Default.PublicCode, OperatorKey = TestBoard.Operator,
            DocsFolder = docsFolder ?? "", VerifyRuns = verifyRuns,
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

    /// <summary>The board's service, for accounts made straight in its store.</summary>
    public LeaderboardServer Server => server ?? throw new InvalidOperationException("the board is stopped");

    /// <summary>The console's settings on this board: the operator key with them.</summary>
    public OnlineSettings Operator => Online with { OperatorKey = TestBoard.Operator };

    /// <summary>A POST as the game sends it, through the real client; throws on a refusal.</summary>
    public string Send(WebMessage message)
    {
        using var client = new HttpWebClient();
        var r = client.Send(message);
        // A real socket's answer: real time, generously bounded.
        if (!r.Answered.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the board did not answer " + message.Url);
        if (r.error.Length > 0) throw new InvalidOperationException(r.error + ": " + r.text);
        return r.text;
    }

    /// <summary>An account made over HTTP as the game makes it (one slow hash); its session token.</summary>
    public string Account(string name, string password) =>
        AccountAnswer.TryParse(Send(OnlineRequests.Create(Online, name, password)), out var a) ? a.Token : throw new InvalidOperationException("no account answer");

    /// <summary>An account made straight in the store with the password "pw" (no slow hash per account); its session token.</summary>
    public string QuickAccount(string name) => TestBoard.QuickAccountIn(Server.Store, name).GetAwaiter().GetResult();

    /// <summary>An account with a score and a gift, as a player's game and the operator would leave it; its session token.</summary>
    public string Entry(string name, int score, int gift = 0, string? password = null)
    {
        string token = password == null ? QuickAccount(name) : Account(name, password);
        if (score > 0) Send(OnlineRequests.Score(Online, name, score, token));
        if (gift != 0) Gift(name, gift);
        return token;
    }

    public void Gift(string name, int coins) => Send(OnlineRequests.Gift(Operator, name, coins));

    /// <summary>The entry of a name, or null when it has none.</summary>
    public EntryLine? Entry(string name)
    {
        var text = Send(OnlineRequests.Get(Online, name));
        return EntryLine.TryFirst(text, out var e) ? e : null;
    }

    // ------------------------------------------------------------------ stepping the engine's clock

    /// <summary>
    /// Steps frames until the condition holds or <paramref name="seconds"/> of the engine's time
    /// have passed. Each frame first waits (in real time) for the answers the scene's tasks wait
    /// for, so the engine's clock never runs ahead of the service; the game's own pauses pass as
    /// fast as frames step.
    /// </summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 20)
    {
        bool was = host.AwaitAnswers;
        host.AwaitAnswers = true;
        try { return host.StepUntil(condition, Frames(host, seconds)); }
        finally { host.AwaitAnswers = was; }
    }

    /// <summary>Steps <paramref name="seconds"/> of the engine's time, each frame after the answers its tasks wait for.</summary>
    public static void StepFor(HeadlessHost host, double seconds)
    {
        bool was = host.AwaitAnswers;
        host.AwaitAnswers = true;
        try { host.Step(Frames(host, seconds)); }
        finally { host.AwaitAnswers = was; }
    }

    static int Frames(HeadlessHost host, double seconds) => (int)Math.Ceiling(seconds / host.FrameTime - 1e-4);

    public void Dispose()
    {
        foreach (var h in hosts) h.Dispose();
        Stop();
        http.Dispose();
        folder.Dispose();
    }
}

/// <summary>
/// Passes every request to the real client and keeps the addresses sent, to count attempts, each
/// with the moment it went out on <paramref name="clock"/> (a host's engine clock), in seconds
/// (0 without a clock).
/// </summary>
public sealed class CountingWeb(IWebClient inner, TimeProvider? clock = null) : IWebClient
{
    readonly List<(double at, string url)> sent = new();
    readonly List<(double at, WebRequest request)> requests = new();
    readonly long start = clock?.GetTimestamp() ?? 0;

    double Now => clock?.GetElapsedTime(start).TotalSeconds ?? 0;

    public WebRequest Get(string url)
    {
        double now = Now;
        lock (sent) sent.Add((now, url));
        return Kept(now, inner.Get(url));
    }

    public WebRequest Send(WebMessage message)
    {
        double now = Now;
        lock (sent) sent.Add((now, message.Url));
        lock (messages) messages.Add(message);
        return Kept(now, inner.Send(message));
    }

    WebRequest Kept(double at, WebRequest r)
    {
        lock (requests) requests.Add((at, r));
        return r;
    }

    /// <summary>The requests sent to an address holding <paramref name="part"/>, in order, each with the moment it went out.</summary>
    public (double at, WebRequest request)[] Requests(string part)
    {
        lock (requests) return requests.Where(r => r.request.url.Contains(part, StringComparison.Ordinal)).ToArray();
    }

    readonly List<WebMessage> messages = new();

    /// <summary>Every POST or request with a secret sent, as sent.</summary>
    public IReadOnlyList<WebMessage> Messages { get { lock (messages) return messages.ToArray(); } }

    public string EscapeUrl(string s) => inner.EscapeUrl(s);

    public IReadOnlyList<(double at, string url)> Sent { get { lock (sent) return sent.ToArray(); } }

    public int Count(string part) => Sent.Count(s => s.url.Contains(part, StringComparison.Ordinal));
}

/// <summary>Answers every request with one fixed text: only for answers the real service never gives (broken, huge).</summary>
public sealed class FixedAnswerWeb(string answer, string error = "") : IWebClient
{
    public int Requests;
    public WebRequest Get(string url) => Send(new WebMessage(url));

    public WebRequest Send(WebMessage message)
    {
        Interlocked.Increment(ref Requests);
        var r = new WebRequest(message.Url);
        r.Complete(answer, error);
        return r;
    }

    public string EscapeUrl(string s) => Uri.EscapeDataString(s);
}
