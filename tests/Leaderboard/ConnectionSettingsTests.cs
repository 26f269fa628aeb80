/*
 * Loads leaderboard settings from a JSON file, environment variables and command-line arguments
 * together and checks which source wins, then compares the default service caps with those of a
 * running game board. The loading test changes environment variables, which belong to the whole
 * process, so the class sits in the Environment collection and a finally block removes them again.
 */
using Trilane.Leaderboard;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Leaderboard;

[Collection("Environment")]
public class ConnectionSettingsTests
{
    [Fact]
    public void TheCapsAndTimeoutsComeFromTheFileTheEnvironmentAndTheCommandLine()
    {
        using var dir = new TempFolder();
        string file = dir.File("board.json");
        File.WriteAllText(file, """{ "KeepAliveSeconds": 5, "HeaderTimeoutSeconds": 4, "MaxConnections": 100 }""");
        Environment.SetEnvironmentVariable("TRILANE_LB_MAXCONNECTIONSPERADDRESS", "6");
        Environment.SetEnvironmentVariable("TRILANE_LB_MAXCONNECTIONS", "200");
        try
        {
            // MaxConnections is 100 in the file, 200 in the environment and 300 here, and 300 must
            // win. KeepAliveSeconds has no rival, so the file's 5 survives.
            var s = LeaderboardSettings.Load(["--settings", file, "--MaxConnections", "300", "--BodyTimeoutSeconds", "3"]);
            Assert.Equal((300, 6, 5, 4, 3), (s.MaxConnections, s.MaxConnectionsPerAddress, s.KeepAliveSeconds, s.HeaderTimeoutSeconds, s.BodyTimeoutSeconds));
            Assert.Equal(64 * 1024, s.MaxRequestBodyBytes);
            Assert.Null(s.Problem());
        }
        finally
        {
            Environment.SetEnvironmentVariable("TRILANE_LB_MAXCONNECTIONSPERADDRESS", null);
            Environment.SetEnvironmentVariable("TRILANE_LB_MAXCONNECTIONS", null);
        }
    }

    [Fact]
    public async Task AServiceForManyPlayersAndAGamesOwnBoardEachGetCapsFitForThem()
    {
        var service = new LeaderboardSettings();
        Assert.Equal((10_000, 32, 20, 10, 10), (service.MaxConnections, service.MaxConnectionsPerAddress, service.KeepAliveSeconds, service.HeaderTimeoutSeconds, service.BodyTimeoutSeconds));

        // One player on this machine: every connection comes from 127.0.0.1.
        using var dir = new TempFolder();
        await using var game = await LeaderboardServer.StartAsync(LeaderboardSettings.ForGame(dir.Path));
        Assert.Equal(64, game.Connections.MaxConnections);
        // Equal to the total cap, because a lower per-client cap would be the one that binds when
        // a single address makes the connections.
        Assert.Equal(64, game.Connections.MaxPerClient);
        Assert.Empty(game.Notices);
    }
}
