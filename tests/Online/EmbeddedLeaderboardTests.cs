/*
 * Checks how the desktop gets its leaderboard: an address is parsed from the command line, and
 * EmbeddedLeaderboard.Start either runs a service over the data folder or points the game at a
 * named one. A null address means the embedded service, whose start can be held back by a task
 * standing for the first picture. The settings for the game come out in board.Setup.Online, so
 * addresses, codes and keys are read there. Tests that reopen a folder dispose the first board
 * beforehand, and using declarations release in reverse order, so a board closes before its log
 * and folder.
 */
using Trilane.Desktop;
using Trilane.Game.Online;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Online;

/// <summary>The desktop's board: its own service in the data folder, or the one named on the command line.</summary>
public sealed class EmbeddedLeaderboardTests
{
    static CommandLineResult Parse(params string[] args) => CommandLine.Parse(args, new[] { "Level" }, "/tmp");

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://board.example:8080/lb/", "http://board.example:8080/lb/")]
    [InlineData("https://board.example", "https://board.example/")]
    public void LeaderboardTakesAnHttpAddress(string given, string kept)
    {
        var r = Parse("--leaderboard", given);
        Assert.True(r.Ok, r.Error);
        Assert.Equal(kept, r.Options!.Leaderboard);
    }

    /// <summary>
    /// Each case breaks one rule: a scheme other than http or https, no scheme at all, a user and
    /// password in the address, or a query. The error has to name the option at fault.
    /// </summary>
    [Theory]
    [InlineData("ftp://board.example")]
    [InlineData("board.example:5080")]
    [InlineData("http://u:p@board.example")]
    [InlineData("http://board.example/?x=1")]
    public void LeaderboardRefusesOtherAddresses(string given)
    {
        var r = Parse("--leaderboard", given);
        Assert.False(r.Ok);
        Assert.Contains("--leaderboard", r.Error);
    }

    [Fact]
    public void LeaderboardNeedsAValue() => Assert.False(Parse("--leaderboard").Ok);

    [Fact]
    public void ARequestMadeWhileTheServiceWaitsToStartIsAnsweredOnceItListens()
    {
        using var folder = new TempFolder();
        using var log = new GameLog { ToStderr = false };
        // The service waits for this task before it starts, so the test picks the moment by
        // completing it.
        var firstPicture = new TaskCompletionSource();
        using var board = EmbeddedLeaderboard.Start(null, folder.Path, log, firstPicture.Task);
        // SendAfter holds requests back until board.Started completes, which is what keeps the
        // early request below from failing.
        using var web = new HttpWebClient { SendAfter = board.Started };
        var r = web.Get(OnlineRequests.Get(board.Setup.Online, "nobody"));
        // Nothing listens yet: a request sent now would be refused at once.
        Thread.Sleep(300);
        Assert.False(r.isDone, $"answered before the service started: \"{r.error}\"");
        firstPicture.SetResult();
        // The 20 s are a ceiling for a slow machine; the spin ends as soon as the answer is in.
        Assert.True(SpinWait.SpinUntil(() => r.isDone, TimeSpan.FromSeconds(20)));
        Assert.Equal("", r.error);
        // A zero wait asks for the present state only. The service has just answered, so it must
        // already count as ready.
        Assert.True(board.WaitReady(TimeSpan.Zero));
    }

    [Fact]
    public void AGameThatStopsBeforeItsFirstPictureNeverStartsTheServiceAndClosesAtOnce()
    {
        using var folder = new TempFolder();
        using var log = new GameLog { ToStderr = false };
        var firstPicture = new TaskCompletionSource();
        var board = EmbeddedLeaderboard.Start(null, folder.Path, log, firstPicture.Task);
        // Cancelling ends the wait without a first picture, where SetResult would let the service
        // start.
        firstPicture.SetCanceled();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        board.Dispose();
        // Closing waits for a start under way, up to 10 s; none was.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"closing took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.False(board.WaitReady(TimeSpan.Zero));
        // A start that was called off is not a failed one, so the log must not report it as such.
        Assert.DoesNotContain(log.Lines, l => l.Contains("cannot start"));
    }

    [Fact]
    public async Task WithoutAnAddressTheGameRunsItsOwnServiceWithItsBoardInTheDataFolder()
    {
        using var folder = new TempFolder();
        using var log = new GameLog { ToStderr = false };
        // The block disposes the first board before the file is checked and the folder is opened a
        // second time.
        using (var board = EmbeddedLeaderboard.Start(null, folder.Path, log))
        {
            // The address is set as soon as Start returns, before the service is known to be
            // ready.
            Assert.NotNull(board.EmbeddedAddress);
            Assert.True(board.WaitReady(TimeSpan.FromSeconds(20)));
            var uri = new Uri(board.EmbeddedAddress!);
            Assert.Equal("127.0.0.1", uri.Host);
            // Port 0 only means "any free port" and cannot be connected to, so the address has to
            // name the real one.
            Assert.NotEqual(0, uri.Port);
            Assert.Equal(board.EmbeddedAddress + "/lb/", board.Setup.Online.WebUrl);
            Assert.Equal(OnlineSettings.Default.PrivateCode, board.Setup.Online.PrivateCode);

            // The game's own codes name it: an account made, a score written with its session.
            using var http = new HttpClient();
            var s = board.Setup.Online;
            var made = await Trilane.Tests.Leaderboard.TestBoard.PostTo(http, s.WebUrl + s.PrivateCode + "/account/create", null,
                Trilane.Tests.Leaderboard.TestBoard.Form(("name", "me"), ("password", "letters")));
            Assert.Equal(System.Net.HttpStatusCode.OK, made.status);
            var run = Replay.ShippedRuns.Short;
            // The score in the address is taken from the recorded run posted with it, so the two
            // agree and the entry comes back marked "verified".
            int score = run.Outcome.Points;
            Assert.Equal((System.Net.HttpStatusCode.OK, "OK"), await Trilane.Tests.Leaderboard.TestBoard.PostRunTo(http, s.WebUrl + s.PrivateCode + $"/add/me/{score}", made.text.Split('\n')[0], Replay.ShippedRuns.File(run)));
            Assert.StartsWith($"me|{score}|0|verified|", await http.GetStringAsync(OnlineRequests.Get(s, "me")));
        }
        Assert.True(File.Exists(folder.File("leaderboard.db")));
        // The board outlives the session.
        using (var again = EmbeddedLeaderboard.Start(null, folder.Path, log))
        {
            Assert.True(again.WaitReady(TimeSpan.FromSeconds(20)));
            using var http = new HttpClient();
            Assert.StartsWith($"me|{Replay.ShippedRuns.Short.Outcome.Points}|0|verified|", await http.GetStringAsync(OnlineRequests.Get(again.Setup.Online, "me")));
        }
    }

    [Fact]
    public void TheGamesDefaultCodesAreTheServicesDefaults()
    {
        // Game and service must agree on these three values; changing one side alone fails here.
        Assert.Equal(Trilane.Leaderboard.LeaderboardDefaults.PrivateCode, OnlineSettings.Default.PrivateCode);
        Assert.Equal(Trilane.Leaderboard.LeaderboardDefaults.PublicCode, OnlineSettings.Default.PublicCode);
        Assert.Equal(Trilane.Leaderboard.LeaderboardDefaults.WebUrl, OnlineSettings.Default.WebUrl);
    }

    [Fact]
    public void ANamedServiceIsUsedAndNoneIsStarted()
    {
        using var folder = new TempFolder();
        using var log = new GameLog { ToStderr = false };
        using var board = EmbeddedLeaderboard.Start("http://192.0.2.7:5080/", folder.Path, log);
        Assert.Null(board.EmbeddedAddress);
        // An address without a path gets "/lb/" added.
        Assert.Equal("http://192.0.2.7:5080/lb/", board.Setup.Online.WebUrl);
        Assert.False(File.Exists(folder.File("leaderboard.db")));
    }

    [Fact]
    public void ABoardWithItsOwnCodesIsReachedWithTheCodesFromTheEnvironment()
    {
        using var folder = new TempFolder();
        using var log = new GameLog { ToStderr = false };
        var env = new Dictionary<string, string> { ["TRILANE_LB_PRIVATECODE"] = new string('k', 44), ["TRILANE_LB_PUBLICCODE"] = "0123456789abcdef01234567" };
        // The lookup function stands in for the environment, so variables set on the test machine
        // have no influence; an unset name yields null.
        using var board = EmbeddedLeaderboard.Start("http://192.0.2.7:5080/lb/", folder.Path, log, n => env.GetValueOrDefault(n));
        Assert.Equal((new string('k', 44), "0123456789abcdef01234567"), (board.Setup.Online.PrivateCode, board.Setup.Online.PublicCode));
        Assert.DoesNotContain(log.Lines, l => l.Contains(new string('k', 44)));
    }

    [Fact]
    public void APlainHttpBoardBeyondThisMachineIsToldToGetNoSecret()
    {
        using var folder = new TempFolder();
        using var log = new GameLog { ToStderr = false };
        using var board = EmbeddedLeaderboard.Start("http://192.0.2.7:5080/", folder.Path, log);
        Assert.Contains(log.Lines, l => l.Contains("http://192.0.2.7:5080 is not https: the game reads its board but sends it no password or session token", StringComparison.Ordinal));
        // Both boards share one log that still holds the first warning, so the check below looks
        // for this host's name.
        using var secure = EmbeddedLeaderboard.Start("https://board.example/", folder.Path, log);
        Assert.DoesNotContain(log.Lines, l => l.Contains("board.example is not https", StringComparison.Ordinal));
    }

    [Fact]
    public void OnlyTheConsoleGetsTheOperatorKeyThatOfItsOwnBoardOrTheOperatorsSetting()
    {
        using var folder = new TempFolder();
        using var log = new GameLog { ToStderr = false };
        using (var game = EmbeddedLeaderboard.Start(null, folder.Path, log))
            Assert.Equal("", game.Setup.Online.OperatorKey);
        using (var console = EmbeddedLeaderboard.Start(null, folder.Path, log, console: true))
        {
            // The key file is read without waiting for the service, so it must exist once Start
            // has returned.
            string key = File.ReadAllText(folder.File("operator.key")).Trim();
            Assert.True(key.Length >= 40);
            Assert.Equal(key, console.Setup.Online.OperatorKey);
            Assert.DoesNotContain(log.Lines, l => l.Contains(key, StringComparison.Ordinal));
        }
        var env = new Dictionary<string, string> { ["TRILANE_LB_OPERATORKEY"] = "the-operators-own-key-here" };
        using var remote = EmbeddedLeaderboard.Start("https://board.example/", folder.Path, log, n => env.GetValueOrDefault(n), console: true);
        Assert.Equal("the-operators-own-key-here", remote.Setup.Online.OperatorKey);
        // The environment still holds the key here; leaving out the console flag is enough to keep
        // it from the player's game.
        using var player = EmbeddedLeaderboard.Start("https://board.example/", folder.Path, log, n => env.GetValueOrDefault(n));
        Assert.Equal("", player.Setup.Online.OperatorKey);
    }
}
