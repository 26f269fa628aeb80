using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.LeaderBoard;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Menu;
using Trilane.Tests.Storage;
using Board = Trilane.Game.Online.LeaderBoard;

namespace Trilane.Tests.Online;

/// <summary>
/// The board client's retries through the shipped screens, on the engine's clock: against a stub
/// that fails on cue and against the real service on 127.0.0.1, stopped and started again.
/// </summary>
[Collection("Scenes")]
public sealed class BoardRetryTests : IDisposable
{
    readonly OnlineBoard board = new();
    readonly TempPrefs prefs = TempPrefs.Create();
    readonly StubBoard stub = new();
    readonly List<IDisposable> owned = new();
    const string FirstPage = "/pipe/0/10";

    public BoardRetryTests() => board.Entry("e1", 500);

    public void Dispose()
    {
        foreach (var o in owned) o.Dispose();
        board.Dispose();
        prefs.Dispose();
    }

    void Down(bool real)
    {
        if (real) board.Stop();
        else stub.Down = true;
    }

    void Up(bool real)
    {
        if (real) board.Start();
        else stub.Down = false;
    }

    /// <summary>The leaderboard screen as the game opens it, every attempt timed on its engine's clock.</summary>
    (HeadlessHost host, Func<string, double[]> times) OpenBoard(bool real)
    {
        var host = new HeadlessHost(GameScenes.Create(board.Setup), prefs);
        owned.Add(host);
        Func<string, double[]> times;
        if (real)
        {
            var web = new CountingWeb(host.Engine.Web, host.Engine.Time.Clock);
            host.Engine.Web = web;
            times = part => web.Requests(part).Select(r => r.at).ToArray();
        }
        else
        {
            stub.Clock = host.Engine.Time.Clock;
            host.Engine.Web = stub;
            times = stub.Times;
        }
        host.Load(LeaderBoardScene.Name);
        return (host, times);
    }

    static int Rows(HeadlessHost host) => host.Get<Board>().Panel!.transform.Children.Count;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithTheBoardDownForEightySecondsNoGapExceedsThirtySecondsPlusItsJitterAndThePageComesAfter(bool real)
    {
        Down(real);
        var (host, times) = OpenBoard(real);
        OnlineBoard.StepFor(host, 80);
        Assert.Equal(0, Rows(host));
        int whileDown = times(FirstPage).Length;
        Up(real);
        Assert.True(OnlineBoard.StepUntil(host, () => Rows(host) == 1, 40), "the page never came");

        var at = times(FirstPage);
        // Sent at 0, then after about 1, 2, 4, 8, 16 and 30 s: seven attempts in the 80 s.
        Assert.InRange(whileDown, 6, 8);
        Assert.Equal(whileDown + 1, at.Length);
        double frame = host.FrameTime + 1e-6;
        for (int i = 1; i < at.Length; i++)
        {
            double wait = RetryPause.Growing(i).TotalSeconds, gap = at[i] - at[i - 1];
            Assert.InRange(gap, wait, wait * (1 + RetryPause.Jitter) + frame);
            Assert.True(gap <= 30 * (1 + RetryPause.Jitter) + frame, $"a gap of {gap:0.00} s");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterTheBoardComesBackAReopenedLeaderboardAsksAtOnce(bool real)
    {
        Down(real);
        var setup = real ? board.Setup : new GameSetup { Online = board.Online };
        using var m = new MenuFixture(setup: setup, wrap: h =>
        {
            if (real) return new CountingWeb(h.Engine.Web, h.Engine.Time.Clock);
            stub.Clock = h.Engine.Time.Clock;
            return stub;
        });
        Func<string, double[]> times = real ? part => ((CountingWeb)m.Host.Engine.Web).Requests(part).Select(r => r.at).ToArray() : stub.Times;
        double Now() => m.Host.Engine.Time.unscaledTime;
        double OpenLeaderboard()
        {
            m.Step().Click("Bt_Lead");
            Assert.True(OnlineBoard.StepUntil(m.Host, () => m.Scene == LeaderBoardScene.Name, 5));
            return Now();
        }

        // Forty seconds on the leaderboard while the board is down: its page read waits longer and longer.
        double first = OpenLeaderboard();
        OnlineBoard.StepFor(m.Host, 40);
        Assert.InRange(times(FirstPage).Length, 5, 7);
        Up(real);

        // Back to the menu and in again: the new screen's first request goes out as it opens, and its page follows.
        m.Key("escape");
        Assert.Equal("Game", m.Scene);
        double opened = OpenLeaderboard();
        var after = times(FirstPage).Where(t => t > first + 40).ToArray();
        Assert.NotEmpty(after);
        Assert.Equal(opened, after[0], 6);
        Assert.True(OnlineBoard.StepUntil(m.Host, () => Rows(m.Host) == 1, 1), "the page did not follow");
        Assert.True(Now() - opened <= 2 * m.Host.FrameTime + 1e-6, $"the page came {Now() - opened:0.00} s after the screen opened");
    }

    [Fact]
    public void AStubsRetryAfterHoldsThePageReadBackForAsLongAsItAsks()
    {
        stub.Busy = TimeSpan.FromSeconds(45);
        var (host, times) = OpenBoard(real: false);
        OnlineBoard.StepFor(host, 100);
        stub.Busy = null;
        Assert.True(OnlineBoard.StepUntil(host, () => Rows(host) == 1, 60));
        var at = times(FirstPage);
        Assert.InRange(at.Length, 3, 4);
        for (int i = 1; i < at.Length; i++) Assert.InRange(at[i] - at[i - 1], 45, 45 * (1 + RetryPause.Jitter) + host.FrameTime + 1e-6);
    }

    [Fact]
    public void TheRealServicesRetryAfterForAThrottledLogInHoldsTheDevicesNextTryBack()
    {
        // An older build's device keeps its plain password: the menu's sync logs in with it. Someone
        // guessed at the name first, so the service throttles it and says for how long.
        board.QuickAccount("Ada");
        for (int i = 0; i < 8; i++)
            Assert.Throws<InvalidOperationException>(() => board.Send(OnlineRequests.LogIn(board.Online, "Ada", "guess" + i)));
        using var m = new MenuFixture(p => p.SetString(PrefKeys.Password, "pw"), setup: board.Setup,
            wrap: h => new CountingWeb(h.Engine.Web, h.Engine.Time.Clock));
        m.Host.FrameTime = 0.25f;
        var web = (CountingWeb)m.Host.Engine.Web;
        Assert.True(OnlineBoard.StepUntil(m.Host, () => web.Requests("/account/login").Length >= 2, 1200), "no second log-in");
        var (at0, first) = web.Requests("/account/login")[0];
        double at1 = web.Requests("/account/login")[1].at;
        Assert.Equal(429, first.StatusCode);
        var asked = first.RetryAfter!.Value.TotalSeconds;
        Assert.True(asked > 60, $"the service asked for {asked} s");
        Assert.InRange(at1 - at0, asked, asked * (1 + RetryPause.Jitter) + m.Host.FrameTime + 1e-6);
        Assert.Contains(m.Host.Log.Lines, l => l.StartsWith("account session failed: HTTP/1.1 429", StringComparison.Ordinal));
    }
}
