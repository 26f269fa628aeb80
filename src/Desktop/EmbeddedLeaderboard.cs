using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Leaderboard;
using Trilane.Platform;

namespace Trilane.Desktop;

/// <summary>
/// The leaderboard the game plays against: the one named by --leaderboard, or else a service of
/// our own on 127.0.0.1 (a free port) with its SQLite board in the data folder, so a fresh
/// install plays fully offline. The embedded service gets the game's own codes, so they match.
/// </summary>
public sealed class EmbeddedLeaderboard : IDisposable
{
    LeaderboardServer? server;

    EmbeddedLeaderboard(GameSetup setup, LeaderboardServer? server)
    {
        Setup = setup;
        this.server = server;
    }

    /// <summary>The scenes' set-up, pointed at the board in use.</summary>
    public GameSetup Setup { get; }

    /// <summary>The embedded service's address, or null when another board is used (or ours could not start).</summary>
    public string? EmbeddedAddress => server?.BaseAddress;

    public static EmbeddedLeaderboard Start(string? leaderboardUrl, string dataDir, GameLog log)
        => Start(leaderboardUrl, dataDir, log, Environment.GetEnvironmentVariable);

    /// <summary>
    /// A board with codes of its own is reached by setting them as the service takes them,
    /// TRILANE_LB_PRIVATECODE and TRILANE_LB_PUBLICCODE; without them the game's built-in codes apply.
    /// </summary>
    public static EmbeddedLeaderboard Start(string? leaderboardUrl, string dataDir, GameLog log, Func<string, string?> env)
    {
        var online = OnlineSettings.Default;
        if (env("TRILANE_LB_PRIVATECODE") is { Length: > 0 } privateCode) online = online with { PrivateCode = privateCode };
        if (env("TRILANE_LB_PUBLICCODE") is { Length: > 0 } publicCode) online = online with { PublicCode = publicCode };
        if (leaderboardUrl != null)
        {
            log.Write("leaderboard: using " + leaderboardUrl);
            return new EmbeddedLeaderboard(new GameSetup { Online = online.At(leaderboardUrl) }, null);
        }
        try
        {
            var settings = LeaderboardSettings.ForGame(dataDir);
            settings.PrivateCode = online.PrivateCode;
            settings.PublicCode = online.PublicCode;
            var server = LeaderboardServer.Start(settings);
            log.Write("leaderboard: embedded service at " + server.BaseAddress);
            return new EmbeddedLeaderboard(new GameSetup { Online = online.At(server.BaseAddress) }, server);
        }
        catch (Exception e)
        {
            // The game still plays; its requests fail and are retried at a growing pause.
            log.Write($"leaderboard: the embedded service cannot start ({e.GetType().Name}: {e.Message}); playing without a board");
            return new EmbeddedLeaderboard(new GameSetup(), null);
        }
    }

    public void Dispose()
    {
        try { server?.Dispose(); }
        catch (Exception) { /* the board is already written; a failed stop at exit changes nothing */ }
        server = null;
    }
}
