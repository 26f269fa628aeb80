using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Leaderboard;
using Trilane.Platform;

namespace Trilane.Desktop;

/// <summary>
/// The leaderboard the game plays against: the one named by --leaderboard, or else a service of
/// our own on 127.0.0.1 (a free port) with its SQLite board in the data folder, so a fresh
/// install plays fully offline. The embedded service gets the game's own codes, so they match,
/// and an operator key of its own in the data folder (operator.key), which the maintenance
/// console on this board reads; for another board the console takes TRILANE_LB_OPERATORKEY.
/// </summary>
public sealed class EmbeddedLeaderboard : IDisposable
{
    readonly Task<LeaderboardServer?> starting;
    readonly GameLog log;

    EmbeddedLeaderboard(GameSetup setup, string? address, Task<LeaderboardServer?> starting, GameLog log)
    {
        Setup = setup;
        EmbeddedAddress = address;
        this.starting = starting;
        this.log = log;
    }

    /// <summary>The scenes' set-up, pointed at the board in use.</summary>
    public GameSetup Setup { get; }

    /// <summary>The embedded service's address, or null when another board is used.</summary>
    public string? EmbeddedAddress { get; }

    public static EmbeddedLeaderboard Start(string? leaderboardUrl, string dataDir, GameLog log, Task? serveAfter = null, bool console = false)
        => Start(leaderboardUrl, dataDir, log, Environment.GetEnvironmentVariable, serveAfter, console);

    /// <summary>
    /// A board with codes of its own is reached by setting them as the service takes them,
    /// TRILANE_LB_PRIVATECODE and TRILANE_LB_PUBLICCODE; without them the game's built-in codes apply.
    /// The embedded service starts in the background on a port chosen now, so the scenes know its
    /// address at once and the game does not wait for it; the game's requests wait for
    /// <see cref="Started"/> (see <c>HttpWebClient.SendAfter</c>), held until it listens, within their timeout.
    /// </summary>
    /// <param name="serveAfter">The service itself starts once this completes (at once without it): its start is
    /// heavy, and the game's first picture need not share the processor with it.</param>
    /// <param name="console">The maintenance console runs: it is given the board's operator key.</param>
    public static EmbeddedLeaderboard Start(string? leaderboardUrl, string dataDir, GameLog log, Func<string, string?> env, Task? serveAfter = null,
        bool console = false)
    {
        var online = OnlineSettings.Default;
        if (env("TRILANE_LB_PRIVATECODE") is { Length: > 0 } privateCode) online = online with { PrivateCode = privateCode };
        if (env("TRILANE_LB_PUBLICCODE") is { Length: > 0 } publicCode) online = online with { PublicCode = publicCode };
        if (leaderboardUrl != null)
        {
            log.Write("leaderboard: using " + UrlPolicy.ForLog(leaderboardUrl));
            if (Uri.TryCreate(leaderboardUrl, UriKind.Absolute, out var remote) && !HttpWebClient.SafeForSecrets(remote))
                log.Write($"leaderboard: {remote.Scheme}://{remote.Authority} is not https: the game reads its board but sends it no password or session token; "
                    + "ask whoever runs it for its https:// address");
            if (console) online = online with { OperatorKey = env("TRILANE_LB_OPERATORKEY") ?? "" };
            return new EmbeddedLeaderboard(new GameSetup { Online = online.At(leaderboardUrl) }, null, Task.FromResult<LeaderboardServer?>(null), log);
        }
        int port;
        System.Net.Sockets.TcpListener held;
        try { held = HoldFreeLoopbackPort(out port); }
        catch (System.Net.Sockets.SocketException e)
        {
            log.Write($"leaderboard: no port for the embedded service ({e.Message}); playing without a board");
            return new EmbeddedLeaderboard(new GameSetup(), null, Task.FromResult<LeaderboardServer?>(null), log);
        }
        string address = $"http://127.0.0.1:{port}";
        var settings = LeaderboardSettings.ForGame(dataDir);
        settings.Urls = address;
        settings.PrivateCode = online.PrivateCode;
        settings.PublicCode = online.PublicCode;
        if (console)
        {
            // Made now if this board has none yet: the console needs it before the service starts.
            try { online = online with { OperatorKey = Trilane.Leaderboard.Accounts.OperatorKey.LoadOrCreate(settings.OperatorKeyFile) }; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                log.Write("leaderboard: the board's operator key cannot be read (" + e.Message + "); the console's gift, delete and backup will be refused");
            }
        }
        var starting = Task.Run(async () =>
        {
            try
            {
                try
                {
                    if (serveAfter != null)
                    {
                        // A game that stops before its first picture never needed the service.
                        try { await serveAfter.ConfigureAwait(false); }
                        catch (OperationCanceledException) { return null; }
                    }
                }
                finally
                {
                    // Held until now so nothing else takes the port the scenes already know; the
                    // service binds it straight after.
                    held.Stop();
                }
                var server = await LeaderboardServer.StartAsync(settings).ConfigureAwait(false);
                // What the service had to say at start (a damaged board moved aside) reaches the game's log.
                foreach (var notice in server.Notices) log.Write("leaderboard: " + notice);
                log.Write("leaderboard: embedded service at " + server.BaseAddress);
                return server;
            }
            catch (Exception e)
            {
                // The game still plays; its requests fail and are retried at a growing pause.
                log.Write($"leaderboard: the embedded service cannot start ({e.GetType().Name}: {e.Message}); playing without a board");
                return (LeaderboardServer?)null;
            }
        });
        return new EmbeddedLeaderboard(new GameSetup { Online = online.At(address) }, address, starting, log);
    }

    /// <summary>Completes once the embedded service listens or has failed to start (at once for another board).</summary>
    public Task Started => starting;

    /// <summary>Waits until the embedded service listens (or has failed to start); true when it listens.</summary>
    public bool WaitReady(TimeSpan timeout) => starting.Wait(timeout) && starting.Result != null;

    static System.Net.Sockets.TcpListener HoldFreeLoopbackPort(out int port)
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        return l;
    }

    public void Dispose()
    {
        try { starting.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        try { if (starting.IsCompletedSuccessfully) starting.Result?.Dispose(); }
        catch (Exception e) { log.Write($"leaderboard: the embedded service did not stop cleanly ({e.GetType().Name})"); }
    }
}
