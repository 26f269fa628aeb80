/*
 * Takes the window's focus away at different moments of a run and of the free mode, and checks
 * that play is held and waits for the player. Play in progress turns into a pause that only the
 * resume button lifts, a resume countdown falls back to the pause panel, and an offer or a
 * continue countdown stands still and then goes on. The last test covers coins kept until the game
 * shuts down.
 */
using System.Numerics;
using Trilane.Game.State;
using Trilane.Tests.Free;

namespace Trilane.Tests.Run;

/// <summary>A player who leaves the window (another window comes to the front) finds the run held where they left it.</summary>
[Collection("Scenes")]
public class FocusPauseTests
{
    [Fact]
    public void LeavingTheWindowPausesTheRunAndComingBackLeavesItPausedUntilResumed()
    {
        using var run = new RunFixture(frameTime: 1f / 60);
        run.Step(30);
        run.Host.Focus(false);
        run.Step();
        Assert.True(run.Mp.IsPause);
        Assert.Equal(0f, run.TimeScale);
        Assert.True(run.Shown("PanelPause"));
        int points = run.Mp.Points;
        float energy = run.Mp.Energy;
        // Ten seconds away and two seconds back at 60 frames a second: neither the time nor the
        // returning focus may resume the run or change its score and energy.
        run.Step(600);
        run.Host.Focus(true);
        run.Step(120);
        Assert.True(run.Mp.IsPause);
        Assert.Equal((points, energy), (run.Mp.Points, run.Mp.Energy));
        Assert.True(run.Shown("PanelPause"));

        run.Click("Bt_Resume");
        Assert.False(run.Mp.IsPause);
        Assert.Equal(1f, run.TimeScale);
    }

    [Fact]
    public void LeavingDuringTheResumeCountdownGoesBackToThePausePanel()
    {
        using var run = new RunFixture(frameTime: 1f / 60);
        // The first Escape pauses and the second starts the resume countdown.
        run.Step().Key("escape").Key("escape");
        Assert.True(run.Mp.IsWaiting);
        run.Step(50);
        run.Host.Focus(false);
        run.Step(200);
        run.Host.Focus(true);
        run.Step(200);
        Assert.Equal(0f, run.TimeScale);
        Assert.False(run.Mp.IsWaiting);
        Assert.True(run.Shown("PanelPause"));
        Assert.False(run.Shown("TS"));
        // voll is back at 1, so the next resume counts down from the start and not from where this
        // one was cut off.
        Assert.Equal(1f, run.Mp.voll);
    }

    [Fact]
    public void AnOfferAndTheContinueCountdownHoldWhileThePlayerIsAway()
    {
        using var run = new RunFixture(frameTime: 1f / 60, prefs: p => CoinWallet.Write(p, 1000));
        run.RunOutOfEnergy();
        Assert.True(run.Shown("PanelContinue"));
        run.Step(10);
        float val = run.Mp.Val;
        run.Host.Focus(false);
        // Offers count steps even while the world is frozen, and about a hundred use one up, so
        // 500 steps show that the missing focus itself holds it.
        run.Step(500);
        Assert.Equal(val, run.Mp.Val);
        Assert.True(run.Shown("PanelContinue"));
        run.Host.Focus(true);
        run.Click("Bt_Buy");
        run.Step(10);
        float vil = run.Mp.Vil;
        run.Host.Focus(false);
        run.Step(500);
        Assert.Equal(vil, run.Mp.Vil);
        Assert.Equal(0f, run.TimeScale);
        run.Host.Focus(true);
        // The countdown the player sees again ends as it would have, and the run plays.
        Assert.True(run.Host.StepUntil(() => run.TimeScale == 1, 200));
        Assert.False(run.Mp.IsPause);
    }

    [Fact]
    public void LeavingTheWindowPausesTheFreeMode()
    {
        using var f = new FreeFixture();
        f.Step(10);
        f.Host.Focus(false);
        f.Step();
        Assert.True(f.Pause.IsPause);
        Assert.Equal(0f, f.Engine.Time.timeScale);
        Assert.True(f.Shown("PanelPause"));
        var at = f.BodyAt;
        f.Host.Focus(true);
        f.Step(100);
        Assert.True(f.Pause.IsPause);
        // The position was taken after the pause, so even the smallest movement since then would
        // show.
        Assert.Equal(at, f.BodyAt);
        f.Click("Bt_Resume");
        Assert.False(f.Pause.IsPause);
        Assert.Equal(1f, f.Engine.Time.timeScale);
    }

    [Fact]
    public void CoinsCaughtInTheFreeModeAreStoredWhenTheGameEndsThere()
    {
        using var f = new FreeFixture(p => CoinWallet.Write(p, 40));
        f.Step();
        var at = f.BodyAt;
        f.Place(2, new Vector2(at.X, at.Y));
        f.Step();
        // The catch is not in the store yet; shutting down writes it, and the 10 coins it is worth
        // turn 40 into 50.
        Assert.Equal(40, f.Wallet);
        f.Engine.Shutdown();
        Assert.Equal(50, f.Wallet);
        Assert.Equal("50", f.WalletText);
    }
}
