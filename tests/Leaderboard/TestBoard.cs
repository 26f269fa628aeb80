using System.Net;
using Trilane.Leaderboard;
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

    readonly TempFolder? folder;
    readonly HttpClient http;

    TestBoard(LeaderboardServer server, TempFolder? folder)
    {
        Server = server;
        this.folder = folder;
        http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromSeconds(30) };
    }

    public LeaderboardServer Server { get; }

    public static Task<TestBoard> Start(string backend, PostgresServer? pg = null, Action<LeaderboardSettings>? adjust = null)
    {
        var settings = new LeaderboardSettings { Urls = "http://127.0.0.1:0", RatePerSecond = 0, ConsoleLog = false };
        TempFolder? folder = null;
        if (backend == "postgres")
        {
            Skip.If(pg?.Unavailable != null, pg?.Unavailable);
            settings.Storage = "postgres";
            settings.ConnectionString = pg!.NewBoard();
        }
        else
        {
            folder = new TempFolder();
            settings.DataFolder = folder.Path;
        }
        adjust?.Invoke(settings);
        return StartWith(settings, folder);
    }

    static async Task<TestBoard> StartWith(LeaderboardSettings settings, TempFolder? folder)
    {
        var server = await LeaderboardServer.StartAsync(settings);
        return new TestBoard(server, folder);
    }

    public static string Esc(string s) => Uri.EscapeDataString(s);

    /// <summary>GET of a raw target such as "/lb/CODE/pipe-get/" with its status, text and response.</summary>
    public async Task<(HttpStatusCode status, string text)> Get(string target)
    {
        using var response = await Send(target);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<HttpResponseMessage> Send(string target)
    {
        var uri = new Uri(Server.BaseAddress + target, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        return http.GetAsync(uri);
    }

    public Task<(HttpStatusCode status, string text)> Add(string name, long score, long seconds, string text) =>
        Get($"/lb/{Write}/add/{Esc(name)}/{score}/{seconds}/{Esc(text)}");

    public Task<(HttpStatusCode status, string text)> AddScore(string name, long score) => Get($"/lb/{Write}/add/{Esc(name)}/{score}");

    public Task<(HttpStatusCode status, string text)> Delete(string name, string text) => Get($"/lb/{Write}/delete/{Esc(name)}?re=1&text={Esc(text)}");

    /// <summary>The read-one answer's text (empty when there is no entry).</summary>
    public async Task<string> ReadOne(string name)
    {
        var (status, text) = await Get($"/lb/{Read}/pipe-get/{Esc(name)}");
        Assert.Equal(HttpStatusCode.OK, status);
        return text;
    }

    public async Task<string[]> All()
    {
        var (status, text) = await Get($"/lb/{Read}/pipe-get/");
        Assert.Equal(HttpStatusCode.OK, status);
        return Lines(text);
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
