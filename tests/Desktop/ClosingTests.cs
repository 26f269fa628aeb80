using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Desktop;

/// <summary>
/// The game, the maintenance console and the board they host end when asked from outside:
/// SIGTERM, Ctrl+C (SIGINT) and the window manager's close request (the ✕), each with exit
/// code 0 and everything stored and closed.
/// </summary>
public sealed class ClosingTests : IDisposable
{
    const int SIGINT = 2, SIGTERM = 15;
    // The goal is two seconds; the limit here only keeps a busy machine from failing the test.
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    readonly string temp = Directory.CreateTempSubdirectory("trilane-closing-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string, string> WindowCases => new()
    {
        { "game", "SIGTERM" }, { "game", "SIGINT" }, { "game", "close" },
        { "console", "SIGTERM" }, { "console", "SIGINT" }, { "console", "close" },
    };

    [SkippableTheory]
    [MemberData(nameof(WindowCases))]
    public void AWindowEndsOnASignalOrTheCloseRequest(string what, string how)
    {
        Skip.If(PrivateDisplay.Unavailable != null, PrivateDisplay.Unavailable);
        using var display = PrivateDisplay.Start();
        string data = PlayedFolder();
        var args = new List<string> { "--data-dir", data, "--stats" };
        if (what == "console") args.Add("--console");
        using var game = GameProcess.Start(display.Name, args.ToArray());
        Assert.True(game.WaitFor(() => game.Printed("first frame:")), "the window never showed its first frame: " + game.Errors);
        // The board starts once the first picture is out: the close must end it too.
        Assert.True(game.WaitFor(() => Log(data).Contains("embedded service at")), "the board never started: " + Log(data));

        if (how == "close")
        {
            nuint window = WindowManagerActs.WindowOf(display.Name, game.Process.Id);
            Assert.NotEqual((nuint)0, window);
            WindowManagerActs.AskToClose(display.Name, window);
        }
        else game.Signal(how == "SIGTERM" ? SIGTERM : SIGINT);

        AssertEndedCleanly(game, data, how == "close" ? "the window was closed" : how + " received");
    }

    [SkippableTheory]
    [InlineData("game", "SIGTERM")]
    [InlineData("game", "SIGINT")]
    [InlineData("console", "SIGTERM")]
    [InlineData("console", "SIGINT")]
    public void AHeadlessRunEndsOnASignal(string what, string how)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "POSIX signals");
        string data = PlayedFolder();
        var args = new List<string> { "--headless", "--frames", "2000000000", "--data-dir", data };
        if (what == "console") args.Add("--console");
        using var game = GameProcess.Start(null, args.ToArray());
        Assert.True(game.WaitFor(() => Log(data).Contains("embedded service at")), "the board never started: " + Log(data) + game.Errors);
        game.Signal(how == "SIGTERM" ? SIGTERM : SIGINT);
        AssertEndedCleanly(game, data, how + " received");
        Assert.Contains("headless run ended after", Log(data));
    }

    string PlayedFolder()
    {
        // A player who has been here before: language chosen, playing without an account for now, coins in the wallet.
        string data = Path.Combine(temp, "data");
        using (var p = (SqlitePreferences)SqlitePreferences.Open(data, new GameLog { ToStderr = false }))
        {
            p.SetString(PrefKeys.HadLanguage, "true");
            p.SetString(PrefKeys.PlayerRegistred, "Ada");
            p.SetInt(PrefKeys.Control, 1);
            CoinWallet.Write(p, 321);
        }
        return data;
    }

    static string Log(string data) => GameProcess.LogOf(data);

    static void AssertEndedCleanly(GameProcess game, string data, string reason)
    {
        var end = game.WaitForExit(Patience);
        Assert.True(end != null, $"still running {Patience.TotalSeconds} s after it was asked to end; log: {Log(data)}");
        Assert.True(end!.Value.Code == 0, $"exit code {end.Value.Code}: {game.Errors}");
        Assert.Contains(reason, Log(data));
        // A store closed as it should leaves no write-ahead log behind (a killed one would).
        Assert.False(File.Exists(Path.Combine(data, "prefs.db-wal")), "the preferences were not closed");
        Assert.False(File.Exists(Path.Combine(data, "leaderboard.db-wal")), "the board was not closed");
        using var p = SqlitePreferences.Open(data, new GameLog { ToStderr = false }) as IDisposable;
        Assert.Equal(321, CoinWallet.Balance((IPreferences)p!));
    }
}
