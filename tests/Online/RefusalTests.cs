/*
 * Counts how often the game sends a request that the service turns down. The first tests ask
 * RetryPause.IsTransient about single finished requests; the others open a scene with a
 * CountingWeb in place, wait for the first request and step on for four seconds, long enough for a
 * retry to show. Account prepares a device whose session is valid but belongs to another entry.
 */
using Trilane.Game.Online;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Online;

/// <summary>A request the service refuses is not sent again; one that fails in transit is.</summary>
[Collection("Scenes")]
public sealed class RefusalTests : BoardTest
{

    /// <summary>
    /// Status 0 means that no HTTP answer came. 408, 429 and the 5xx codes may pass with time,
    /// while the other 4xx cases would meet the same refusal again.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(408, true)]
    [InlineData(429, true)]
    [InlineData(500, true)]
    [InlineData(503, true)]
    [InlineData(400, false)]
    [InlineData(403, false)]
    [InlineData(404, false)]
    [InlineData(409, false)]
    public void OnlyTransportFailuresOverloadAndServerErrorsAreWorthRetrying(int status, bool transient)
    {
        var r = new WebRequest("http://127.0.0.1/");
        r.Complete("", status == 0 ? "connection refused" : $"HTTP/1.1 {status}", status);
        Assert.Equal(transient, RetryPause.IsTransient(r));
    }

    [Fact]
    public void ARequestTheClientWouldNotSendIsNoFailureInTransit()
    {
        var r = new WebRequest("http://192.0.2.7/lb/");
        r.Refuse("not sent");
        Assert.True(r.NotSent);
        Assert.False(RetryPause.IsTransient(r));
    }

    // The device holds the session of another entry than its name's: every write for the name is refused.
    void Account(string name, int record)
    {
        prefs.SetString(PrefKeys.HadLanguage, "true");
        prefs.SetString(PrefKeys.PlayerRegistred, name);
        prefs.SetString(PrefKeys.Password, board.QuickAccount(name + "-other"));
        prefs.SetInt(PrefKeys.Record, record);
    }

    [Fact]
    public void TheMenusSyncUploadRefusedForAnotherSessionIsSentOnce()
    {
        board.Entry("sam", 80);
        Account("sam", 100);
        using var host = new HeadlessHost(GameScenes.Create(board.Setup), prefs);
        var web = new CountingWeb(host.Engine.Web, host.Engine.Time.Clock);
        host.Engine.Web = web;
        host.Load("Game");
        Assert.True(OnlineBoard.StepUntil(host, () => web.Count("/add/") >= 1));
        // A first retry would come after a pause of 1 to 1.2 seconds, so a single request after
        // four seconds means that none was tried.
        OnlineBoard.StepFor(host, 4);
        Assert.Equal(1, web.Count("/add/"));
        Assert.Contains(host.Log.Lines, l => l.StartsWith("sync upload refused: ", StringComparison.Ordinal));
        Assert.Equal(80, board.Entry("sam")!.Value.Score);
    }

    [Fact]
    public void ARunsRecordUploadRefusedForAnotherSessionIsSentOnceAndThePanelSaysNotOnTheBoard()
    {
        board.Entry("runner", 1);
        // The stored record is 0, so the run ending below sets a new one and the game tries to
        // upload it.
        Account("runner", 0);
        prefs.SetInt(PrefKeys.Control, 1);
        var host = board.Host(prefs, "Level");
        var web = new CountingWeb(host.Engine.Web, host.Engine.Time.Clock);
        host.Engine.Web = web;
        host.StepSeconds(2);
        // Emptying the energy kills the player, which ends the run and starts the upload.
        host.Get<MovePlayer>().Energy = 0;
        Assert.True(host.StepUntil(() => host.Get<MovePlayer>().IsDead, 10));
        Assert.True(OnlineBoard.StepUntil(host, () => web.Count("/add/") >= 1));
        OnlineBoard.StepFor(host, 4);
        Assert.Equal(1, web.Count("/add/"));
        Assert.Equal(Localized.Get("NotLeaderString")[0], host.Get<Label>("LeaderBoard").text);
    }

    [Fact]
    public void TheLeaderboardScreenWithAWrongReadCodeAsksOnce()
    {
        // Only the read code differs from the working settings, so the service is reached and does
        // the refusing itself.
        var setup = new GameSetup { Online = board.Online with { PublicCode = "000000000000000000000000" } };
        var scenes = GameScenes.Create(setup);
        using var host = new HeadlessHost(scenes, prefs);
        var web = new CountingWeb(host.Engine.Web, host.Engine.Time.Clock);
        host.Engine.Web = web;
        host.Load("LeaderBoard");
        Assert.True(OnlineBoard.StepUntil(host, () => web.Count("/pipe/") >= 1));
        OnlineBoard.StepFor(host, 4);
        Assert.Equal(1, web.Count("/pipe/"));
    }
}
