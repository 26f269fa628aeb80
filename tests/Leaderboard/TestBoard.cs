using System.Net;
using System.Net.Http.Headers;
using Trilane.Leaderboard;
using Trilane.Leaderboard.Accounts;
using Trilane.Leaderboard.Names;
using Trilane.Leaderboard.Storage;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Leaderboard;

/// <summary>
/// A real leaderboard service on 127.0.0.1 (a free port) over a fresh board, and a client that
/// sends request targets exactly as built: names escaped with Uri.EscapeDataString, nothing
/// folded or re-escaped on the way.
/// </summary>
public sealed class TestBoard : IAsyncDisposable
{
    public const string Write = LeaderboardDefaults.PrivateCode;
    public const string Read = LeaderboardDefaults.PublicCode;
    /// <summary>The operator key every test board is started with.</summary>
    public const string Operator = "test-operator-key-0123456789";

    // One hash for the accounts a test makes straight in the store: hashing is slow by design.
    static readonly Lazy<string> sharedHash = new(() => PasswordHash.Create("pw"));

    readonly TempFolder? folder;
    readonly HttpClient http;

    TestBoard(LeaderboardServer server, TempFolder? folder)
    {
        Server = server;
        this.folder = folder;
        http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromSeconds(30) };
    }

    public LeaderboardServer Server { get; }

    /// <summary>
    /// A board on <paramref name="backend"/> that takes the scores its writes name (VerifyRuns
    /// off), for the tests of the store, the sessions and the connections, whose rules are the
    /// same either way; the tests of checked runs turn it on (<see cref="Verifying"/>), as a
    /// board's settings have it. <paramref name="clock"/> is the service's (the system's by default).
    /// </summary>
    public static Task<TestBoard> Start(string backend, PostgresServer? pg = null, Action<LeaderboardSettings>? adjust = null, TimeProvider? clock = null)
    {
        var settings = new LeaderboardSettings { Urls = "http://127.0.0.1:0", RatePerSecond = 0, ConsoleLog = false, OperatorKey = Operator, VerifyRuns = false };
        TempFolder? folder = null;
        if (backend == "postgres")
        {
            settings.Storage = "postgres";
            // Skips without a server, and fails under CI.
            settings.ConnectionString = (pg ?? throw new ArgumentNullException(nameof(pg), "a PostgreSQL board needs the class's server")).NewBoard();
        }
        else
        {
            folder = new TempFolder();
            settings.DataFolder = folder.Path;
        }
        adjust?.Invoke(settings);
        return StartWith(settings, folder, clock);
    }

    /// <summary>A board whose settings the test sets (storage and folder included), with the test operator key.</summary>
    public static Task<TestBoard> StartOn(Action<LeaderboardSettings> adjust)
    {
        var settings = new LeaderboardSettings { Urls = "http://127.0.0.1:0", RatePerSecond = 0, ConsoleLog = false, OperatorKey = Operator, VerifyRuns = false };
        adjust(settings);
        return StartWith(settings, null, null);
    }

    static async Task<TestBoard> StartWith(LeaderboardSettings settings, TempFolder? folder, TimeProvider? clock)
    {
        var server = await LeaderboardServer.StartAsync(settings, clock: clock);
        return new TestBoard(server, folder);
    }

    /// <summary>A board that checks runs, as the settings' default has it.</summary>
    public static Task<TestBoard> Verifying(string backend, PostgresServer? pg = null, Action<LeaderboardSettings>? adjust = null) =>
        Start(backend, pg, s => { s.VerifyRuns = true; adjust?.Invoke(s); });

    public static string Esc(string s) => Uri.EscapeDataString(s);

    /// <summary>GET of a raw target such as "/lb/CODE/pipe-get/" with its status, text and response.</summary>
    public async Task<(HttpStatusCode status, string text)> Get(string target)
    {
        using var response = await Send(target);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A GET with a bearer secret.</summary>
    public async Task<(HttpStatusCode status, string text)> GetWith(string target, string? bearer)
    {
        var uri = new Uri(Server.BaseAddress + target, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (bearer != null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<HttpResponseMessage> Send(string target)
    {
        var uri = new Uri(Server.BaseAddress + target, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        return http.GetAsync(uri);
    }

    /// <summary>A POST of a raw target with an optional form and bearer secret.</summary>
    public async Task<(HttpStatusCode status, string text)> Post(string target, IEnumerable<KeyValuePair<string, string>>? form = null, string? bearer = null)
    {
        var uri = new Uri(Server.BaseAddress + target, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(form ?? []) };
        if (bearer != null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static KeyValuePair<string, string>[] Form(params (string key, string value)[] fields) =>
        fields.Select(f => KeyValuePair.Create(f.key, f.value)).ToArray();

    /// <summary>account/create over HTTP: the answer, its first line being the session token.</summary>
    public Task<(HttpStatusCode status, string text)> Create(string name, string password) =>
        Post($"/lb/{Write}/account/create", Form(("name", name), ("password", password)));

    public Task<(HttpStatusCode status, string text)> LogIn(string name, string password) =>
        Post($"/lb/{Write}/account/login", Form(("name", name), ("password", password)));

    /// <summary>A new account over HTTP, with its session token.</summary>
    public async Task<string> Account(string name, string password)
    {
        var (status, text) = await Create(name, password);
        Assert.True(status == HttpStatusCode.OK, $"{name}: {status} {text}");
        return text.Split('\n')[0];
    }

    /// <summary>
    /// An account made straight in the store (password "pw"), for tests that need many: the
    /// slow hash is made once. Its session token is answered.
    /// </summary>
    public Task<string> QuickAccount(string name) => QuickAccountIn(Server.Store, name);

    public static async Task<string> QuickAccountIn(IBoardStore store, string name)
    {
        string token = SessionToken.New();
        var outcome = await store.CreateAccountAsync(name, Icu.Skeleton(name), sharedHash.Value,
            new NewSession(SessionToken.Hash(token), DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeSeconds()));
        Assert.Equal(AccountOutcome.Done, outcome);
        return token;
    }

    /// <summary>A POST from any client to a board's address, with a bearer secret.</summary>
    public static async Task<(HttpStatusCode status, string text)> PostTo(HttpClient http, string url, string? bearer, IEnumerable<KeyValuePair<string, string>>? form = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(form ?? []) };
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A POST from any client to a board's address, with a bearer secret and a run record as its body.</summary>
    public static async Task<(HttpStatusCode status, string text)> PostRunTo(HttpClient http, string url, string? bearer, byte[] run)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(run) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>The write add/NAME/SCORE with a session token and the run that reached the score.</summary>
    public Task<(HttpStatusCode status, string text)> AddRun(string name, long score, string? token, byte[] run) =>
        PostRunTo(http, $"{Server.BaseAddress}/lb/{Write}/add/{Esc(name)}/{score}", token, run);

    /// <summary>run/NAME: the status and the bytes answered.</summary>
    public async Task<(HttpStatusCode status, byte[] bytes)> Run(string name)
    {
        using var response = await Send($"/lb/{Read}/run/{Esc(name)}");
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>The short write add/NAME/SCORE with a session token (or none).</summary>
    public Task<(HttpStatusCode status, string text)> Add(string name, long score, string? token) =>
        Post($"/lb/{Write}/add/{Esc(name)}/{score}", bearer: token);

    public Task<(HttpStatusCode status, string text)> Gift(string name, long coins, string? key = Operator) =>
        Post($"/lb/{Write}/operator/gift/{Esc(name)}/{coins}", bearer: key);

    public Task<(HttpStatusCode status, string text)> Claim(string token, string claim) =>
        Post($"/lb/{Write}/gift/claim", Form(("claim", claim)), token);

    public Task<(HttpStatusCode status, string text)> OperatorDelete(string name, string? key = Operator) =>
        Post($"/lb/{Write}/operator/delete/{Esc(name)}", bearer: key);

    /// <summary>The read-one answer's text (empty when there is no entry).</summary>
    public async Task<string> ReadOne(string name)
    {
        var (status, text) = await Get($"/lb/{Read}/pipe-get/{Esc(name)}");
        Assert.Equal(HttpStatusCode.OK, status);
        return text;
    }

    /// <summary>The whole board, read with the operator key.</summary>
    public async Task<string[]> All()
    {
        var uri = new Uri(Server.BaseAddress + $"/lb/{Read}/pipe-get/");
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Operator);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return Lines(await response.Content.ReadAsStringAsync());
    }

    public async Task<string[]> Range(long first, int count)
    {
        var (status, text) = await Get($"/lb/{Read}/pipe/{first}/{count}");
        Assert.Equal(HttpStatusCode.OK, status);
        return Lines(text);
    }

    public static string[] Lines(string text) => text.Length == 0 ? [] : text.Split('\n');

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await Server.DisposeAsync();
        folder?.Dispose();
    }
}
