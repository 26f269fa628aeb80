/*
 * Covers how LeaderboardSettings is filled, judged and resolved, and what LeaderboardServer does
 * with the result. Some tests only build or Load settings and ask Problem(), which answers null
 * when a board can run and otherwise a text naming what is wrong. Others start a server in a
 * TempFolder and reach it over HTTP with TestBoard's static helpers, or look at the files it
 * leaves there. Settings come from a JSON file, TRILANE_LB_ environment variables and command-line
 * arguments, and one test sets all three to show which wins.
 */
using Trilane.Leaderboard;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Leaderboard;

/// <summary>
/// xUnit runs the classes of one collection one after another. The variables set below belong to
/// the whole process, so a Load running beside that test would pick them up.
/// </summary>
[Collection("Environment")]
public class SettingsTests
{
    [Fact]
    public void DefaultsAreAValidLocalSqliteBoard()
    {
        var s = new LeaderboardSettings();
        Assert.Null(s.Problem());
        Assert.Equal(LeaderboardDefaults.PrivateCode, s.PrivateCode);
        Assert.Equal(44, s.PrivateCode.Length);
        // Lowercase matters: the 24 uppercase hex digits in the last theory of this class are
        // refused.
        Assert.Matches("^[0-9a-f]{24}$", s.PublicCode);
        Assert.Equal("sqlite", s.Storage);
        Assert.EndsWith("/lb/", s.WebUrl);
        Assert.Equal(new[] { "http://127.0.0.1:5080" }, s.ResolvedUrls());
        // With no DataFolder set, the database path is made absolute from the current directory,
        // so the expected value has to be worked out at run time.
        Assert.Equal("Data Source=" + Path.Combine(Directory.GetCurrentDirectory(), "leaderboard.db"), s.ResolvedConnectionString());
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("http://127.0.0.1:5080", null)]
    [InlineData("http://localhost:5080", null)]
    [InlineData("http://[::1]:5080", null)]
    [InlineData("http://127.0.0.1:5080;http://[::1]:5080", null)]
    [InlineData("http://0.0.0.0:5080", "https")]
    [InlineData("http://*:5080", "https")]
    [InlineData("http://+:5080", "https")]
    [InlineData("http://[::]:5080", "https")]
    [InlineData("http://192.168.1.20:5080", "https")]
    [InlineData("http://127.0.0.1:5080;http://0.0.0.0:5081", "https")]
    [InlineData("https://0.0.0.0:5443", "CertificateFile")]
    public void APlainAddressBeyondThisMachineIsRefusedUnlessAProxyServesHttps(string urls, string? problem)
    {
        var s = LeaderboardSettings.Load(["--urls", urls]);
        if (problem == null) { Assert.Null(s.Problem()); return; }
        Assert.Contains(problem, s.Problem());
        // The https row ends here: its problem is the missing certificate, not plain HTTP, so
        // AllowPlainHttp is not tried on it.
        if (problem != "https") return;
        // Behind a proxy that serves HTTPS to the players, the operator says so.
        s.AllowPlainHttp = true;
        Assert.Null(s.Problem());
    }

    [Fact]
    public async Task ABoardWithoutAnOperatorKeySaysSoAndTheGamesOwnBoardMakesOne()
    {
        using var dir = new TempFolder();
        // Port 0 lets the system pick a free port, so the test cannot collide with another
        // listener.
        var bare = new LeaderboardSettings { Urls = "http://127.0.0.1:0", RatePerSecond = 0, ConsoleLog = false, DataFolder = dir.Path };
        // The block disposes this server before the next one starts, because both use the same
        // folder.
        await using (var server = await LeaderboardServer.StartAsync(bare))
            Assert.Contains(server.Notices, n => n.Contains("no operator key", StringComparison.Ordinal));
        await using var local = await LeaderboardServer.StartAsync(LeaderboardSettings.ForGame(dir.Path));
        Assert.Empty(local.Notices);
        string keyFile = dir.File("operator.key");
        string key = File.ReadAllText(keyFile).Trim();
        Assert.True(key.Length >= 40, key.Length.ToString());
        // The mode must be exactly read and write for the owner. Windows has no Unix file modes
        // and the call throws there, hence the guard.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // The same key at the next start: the file is kept, not made again.
        await local.StopAsync();
        // The first server is disposed only when the method ends, so the explicit StopAsync is
        // what ends it before a second one opens the same folder.
        await using var again = await LeaderboardServer.StartAsync(LeaderboardSettings.ForGame(dir.Path));
        Assert.Equal(key, File.ReadAllText(keyFile).Trim());
    }

    [Fact]
    public async Task AGameHostsItsBoardOnAFreeLocalPortInItsDataFolder()
    {
        using var dir = new TempFolder();
        await using var server = await LeaderboardServer.StartAsync(LeaderboardSettings.ForGame(dir.Path));
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", server.BaseAddress);
        Assert.EndsWith("/lb/", server.BoardUrl);
        using var http = new HttpClient();
        // Creating an account needs no session, so the bearer is null; the first line of the
        // answer is the new session token.
        var (status, text) = await TestBoard.PostTo(http, $"{server.BoardUrl}{LeaderboardDefaults.PrivateCode}/account/create", null,
            TestBoard.Form(("name", "ann"), ("password", "letters")));
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        string token = text.Split('\n')[0];
        // It checks runs: a score is written with the run that reached it.
        var run = Replay.ShippedRuns.Short;
        int score = run.Outcome.Points;
        Assert.Equal((System.Net.HttpStatusCode.OK, "OK"), await TestBoard.PostRunTo(http, $"{server.BoardUrl}{LeaderboardDefaults.PrivateCode}/add/ann/{score}", token, Replay.ShippedRuns.File(run)));
        Assert.True(File.Exists(dir.File(LeaderboardDefaults.DatabaseFile)));
        Assert.StartsWith($"ann|{score}|0|verified|", await http.GetStringAsync($"{server.BoardUrl}{LeaderboardDefaults.PublicCode}/pipe-get/ann"));
        // A write by GET (an earlier build's) and a HEAD change nothing.
        using var get = await http.GetAsync($"{server.BoardUrl}{LeaderboardDefaults.PrivateCode}/add/ann/50");
        Assert.Equal(System.Net.HttpStatusCode.MethodNotAllowed, get.StatusCode);
        using var head = new HttpRequestMessage(HttpMethod.Head, $"{server.BoardUrl}{LeaderboardDefaults.PrivateCode}/add/ann/50");
        // The status of the HEAD answer is not checked, only that the entry still shows the run's
        // score afterwards.
        using var headAnswer = await http.SendAsync(head);
        Assert.StartsWith($"ann|{score}|", await http.GetStringAsync($"{server.BoardUrl}{LeaderboardDefaults.PublicCode}/pipe-get/ann"));
    }

    /// <summary>
    /// Each setting shows one step of the order. RatePerSecond is 7 in the file, 8 in the
    /// environment and 9 on the command line, so 9 wins; Port has no argument, so the environment's
    /// 6001 beats the file's 6000; Storage is only in the file; PrivateCode is set nowhere and
    /// keeps its default.
    /// </summary>
    [Fact]
    public void TheFileThenTheEnvironmentThenTheCommandLineDecide()
    {
        using var dir = new TempFolder();
        string file = dir.File("board.json");
        File.WriteAllText(file, """{ "Storage": "postgres", "ConnectionString": "Host=db", "Port": 6000, "RatePerSecond": 7, "PublicCode": "00000000000000000000000a" }""");
        Environment.SetEnvironmentVariable("TRILANE_LB_PORT", "6001");
        Environment.SetEnvironmentVariable("TRILANE_LB_RATEPERSECOND", "8");
        try
        {
            var s = LeaderboardSettings.Load(["--settings", file, "--RatePerSecond", "9", "--urls", "http://0.0.0.0:5080", "--AllowPlainHttp", "true"]);
            Assert.Equal("postgres", s.Storage);
            Assert.Equal("Host=db", s.ResolvedConnectionString());
            Assert.Equal(6001, s.Port);
            Assert.Equal(9, s.RatePerSecond);
            Assert.Equal("00000000000000000000000a", s.PublicCode);
            Assert.Equal(LeaderboardDefaults.PrivateCode, s.PrivateCode);
            // Explicit urls win over Port: the address keeps 5080 although Port is 6001.
            Assert.Equal(new[] { "http://0.0.0.0:5080" }, s.ResolvedUrls());
            Assert.Null(s.Problem());
        }
        finally
        {
            // Setting null removes the variable. It is done in the finally so that a failed
            // assertion does not leave it to later tests in this process.
            Environment.SetEnvironmentVariable("TRILANE_LB_PORT", null);
            Environment.SetEnvironmentVariable("TRILANE_LB_RATEPERSECOND", null);
        }
        // A settings file that is named but missing is an error, not a silent return to the
        // defaults.
        Assert.Throws<FileNotFoundException>(() => LeaderboardSettings.Load(["--settings", dir.File("missing.json")]));
    }

    /// <summary>
    /// Each row breaks one setting and leaves the rest at their defaults. The second PrivateCode
    /// has the right length but contains a slash, and "postgres" fails because no ConnectionString
    /// comes with it.
    /// </summary>
    [Theory]
    [InlineData("PrivateCode", "short")]
    [InlineData("PrivateCode", "09qS1j2OiZMsAHtusSMHqN4YcEsQR2-yi1TByrnoP4j/")]
    [InlineData("PublicCode", "172FE0E5B5D395E327B0A49D")]
    [InlineData("Storage", "mysql")]
    [InlineData("Storage", "postgres")]
    [InlineData("MaxConnections", "15")]
    [InlineData("MaxConnectionsPerAddress", "0")]
    [InlineData("KeepAliveSeconds", "0")]
    [InlineData("HeaderTimeoutSeconds", "0")]
    [InlineData("BodyTimeoutSeconds", "1")]
    [InlineData("MaxRequestBodyBytes", "1000")]
    public void SettingsThatCannotRunABoardSaySo(string key, string value)
    {
        var s = LeaderboardSettings.Load([$"--{key}", value]);
        Assert.NotNull(s.Problem());
        // Start refuses the same settings by throwing, and the message must name the setting; for
        // the "postgres" row that is Storage, even though the missing value is the connection
        // string.
        var e = Assert.Throws<ArgumentException>(() => LeaderboardServer.Start(s));
        Assert.Contains(key, e.Message);
    }
}
