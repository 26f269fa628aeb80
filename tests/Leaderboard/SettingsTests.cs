using Trilane.Leaderboard;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Leaderboard;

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
        Assert.Matches("^[0-9a-f]{24}$", s.PublicCode);
        Assert.Equal("sqlite", s.Storage);
        Assert.EndsWith("/lb/", s.WebUrl);
        Assert.Equal(new[] { "http://127.0.0.1:5080" }, s.ResolvedUrls());
        Assert.Equal("Data Source=" + Path.Combine(Directory.GetCurrentDirectory(), "leaderboard.db"), s.ResolvedConnectionString());
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("http://127.0.0.1:5080", false)]
    [InlineData("http://localhost:5080", false)]
    [InlineData("http://[::1]:5080", false)]
    [InlineData("http://127.0.0.1:5080;http://[::1]:5080", false)]
    [InlineData("http://0.0.0.0:5080", true)]
    [InlineData("http://*:5080", true)]
    [InlineData("http://+:5080", true)]
    [InlineData("http://[::]:5080", true)]
    [InlineData("http://192.168.1.20:5080", true)]
    [InlineData("http://127.0.0.1:5080;http://0.0.0.0:5081", true)]
    public void TheBuiltInCodesOnAnAddressBeyondThisMachineGiveOneWarning(string urls, bool warns)
    {
        var s = LeaderboardSettings.Load(["--urls", urls]);
        string? warning = s.DefaultCodesWarning();
        Assert.Equal(warns, warning != null);
        if (warning == null) return;
        Assert.Contains("built-in write and read codes", warning);
        Assert.DoesNotContain(LeaderboardDefaults.PrivateCode, warning);
        Assert.DoesNotContain(LeaderboardDefaults.PublicCode, warning);
        // An operator's own codes: no warning, wherever it listens.
        s.PrivateCode = new string('k', 44);
        s.PublicCode = new string('a', 24);
        Assert.Null(s.DefaultCodesWarning());
    }

    [Fact]
    public async Task TheServiceStartsWithTheWarningOnAnOpenAddressAndWithoutItOnLoopback()
    {
        using var dir = new TempFolder();
        var open = new LeaderboardSettings { Urls = "http://0.0.0.0:0", RatePerSecond = 0, ConsoleLog = false, DataFolder = dir.Path };
        await using (var server = await LeaderboardServer.StartAsync(open))
            Assert.Contains(server.Notices, n => n.Contains("built-in write and read codes", StringComparison.Ordinal));
        await using var local = await LeaderboardServer.StartAsync(LeaderboardSettings.ForGame(dir.Path));
        Assert.Empty(local.Notices);
    }

    [Fact]
    public async Task AGameHostsItsBoardOnAFreeLocalPortInItsDataFolder()
    {
        using var dir = new TempFolder();
        await using var server = await LeaderboardServer.StartAsync(LeaderboardSettings.ForGame(dir.Path));
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", server.BaseAddress);
        Assert.EndsWith("/lb/", server.BoardUrl);
        using var http = new HttpClient();
        Assert.Equal("OK", await http.GetStringAsync($"{server.BoardUrl}{LeaderboardDefaults.PrivateCode}/add/ann/5/0/pw"));
        Assert.True(File.Exists(dir.File(LeaderboardDefaults.DatabaseFile)));
        Assert.StartsWith("ann|5|0|pw|", await http.GetStringAsync($"{server.BoardUrl}{LeaderboardDefaults.PublicCode}/pipe-get/ann"));
        using var post = await http.PostAsync($"{server.BoardUrl}{LeaderboardDefaults.PrivateCode}/add/bob/5/0/pw", null);
        Assert.Equal(System.Net.HttpStatusCode.MethodNotAllowed, post.StatusCode);
        using var head = new HttpRequestMessage(HttpMethod.Head, $"{server.BoardUrl}{LeaderboardDefaults.PrivateCode}/add/bob/5/0/pw");
        using var headAnswer = await http.SendAsync(head);
        Assert.Equal("", await http.GetStringAsync($"{server.BoardUrl}{LeaderboardDefaults.PublicCode}/pipe-get/bob"));
    }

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
            var s = LeaderboardSettings.Load(["--settings", file, "--RatePerSecond", "9", "--urls", "http://0.0.0.0:5080"]);
            Assert.Equal("postgres", s.Storage);
            Assert.Equal("Host=db", s.ResolvedConnectionString());
            Assert.Equal(6001, s.Port);
            Assert.Equal(9, s.RatePerSecond);
            Assert.Equal("00000000000000000000000a", s.PublicCode);
            Assert.Equal(LeaderboardDefaults.PrivateCode, s.PrivateCode);
            Assert.Equal(new[] { "http://0.0.0.0:5080" }, s.ResolvedUrls());
            Assert.Null(s.Problem());
        }
        finally
        {
            Environment.SetEnvironmentVariable("TRILANE_LB_PORT", null);
            Environment.SetEnvironmentVariable("TRILANE_LB_RATEPERSECOND", null);
        }
        Assert.Throws<FileNotFoundException>(() => LeaderboardSettings.Load(["--settings", dir.File("missing.json")]));
    }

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
        var e = Assert.Throws<ArgumentException>(() => LeaderboardServer.Start(s));
        Assert.Contains(key, e.Message);
    }
}
