using Trilane.Game.State;

namespace Trilane.Tests.Run;

/// <summary>A continuation bought after an edge fall: the body is back on its lane before the world moves again.</summary>
[Collection("Scenes")]
public class ResumeAfterFallTests
{
    [Theory]
    [InlineData("d", 1f)]
    [InlineData("a", -1f)]
    public void TheBodyIsBackOnItsLaneDuringTheCountdown(string key, float side)
    {
        using var run = new RunFixture(1f / 60f, p => CoinWallet.Write(p, 1000));
        float w = run.Tuning.LaneWidth;
        run.Step(40);
        run.Key(key).Step(30).Key(key);
        Assert.True(run.Host.StepUntil(() => run.Mp.IsInDecision, 120));
        run.Click("Bt_Buy");
        // Half a second into "Get ready!", the world still frozen.
        run.Step(30);
        Assert.Equal(0f, run.TimeScale);
        Assert.True(run.Shown("TS"));
        var at = run.Obj("Player").transform.localPosition;
        Assert.Equal(side * w, at.Z, 3);
        Assert.Equal(0, at.Y, 3);
        // The world itself stays frozen meanwhile: the score has not moved.
        int points = run.Mp.Points;
        run.Step(30);
        Assert.Equal(points, run.Mp.Points);
    }

    [Fact]
    public void ALaneChangeDuringTheCountdownIsMadeBeforeTheWorldMoves()
    {
        using var run = new RunFixture(1f / 60f, p => CoinWallet.Write(p, 1000));
        float w = run.Tuning.LaneWidth;
        run.Step(40);
        run.Key("a").Step(30).Key("a");
        Assert.True(run.Host.StepUntil(() => run.Mp.IsInDecision, 120));
        run.Click("Bt_Buy").Step(30);
        run.Click("Bt_Right").Step(30);
        Assert.Equal(0f, run.TimeScale);
        Assert.Equal(0, run.Obj("Player").transform.localPosition.Z, 3);
        // Once the world goes, the body plays in game time again: a pause freezes it.
        Assert.True(run.Host.StepUntil(() => run.TimeScale == 1, 200));
        Assert.False(run.Mp.anim!.UnscaledTime);
    }
}
