/*
 * Drives the run scene to its stops (energy gone, last life lost, a fall over an edge) and checks
 * what each leads to. A stop freezes the world and offers a continuation if the wallet covers the
 * price; otherwise the run ends at once. Buying charges the wallet, undoes the cause and starts a
 * countdown before play goes on, while declining or waiting too long ends the run. The usual path
 * is Run for the fixture, OfferAt or keys and touches for the stop, then clicks and steps. Both
 * countdowns go by steps, not game time, so the step counts matter.
 */
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Run;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these scene tests do not overlap
/// with the other classes in "Scenes".
/// </summary>
[Collection("Scenes")]
public class ContinueTests
{
    /// <summary>A run whose points stay where a test puts them.</summary>
    static RunFixture Run(int wallet, Func<Tuning, Tuning>? tune = null, float frameTime = 0.25f) =>
        new(frameTime, p => CoinWallet.Write(p, wallet), t => tune?.Invoke(t with { PointVel = 0 }) ?? t with { PointVel = 0 });

    /// <summary>Stops the run on empty energy with the given score.</summary>
    static void OfferAt(RunFixture run, int points)
    {
        // The score goes in before the energy runs out, because the stop works out the price, or
        // the final score, from it.
        run.Mp.Score_ = points;
        run.Mp.Points = points;
        run.RunOutOfEnergy();
    }

    /// <summary>
    /// Buys the open offer and steps past the frozen countdown, which 99 steps outlast. The check
    /// on TimeScale makes sure the world moves again before a caller forces the next stop.
    /// </summary>
    static void BuyAndWaitOut(RunFixture run)
    {
        run.Click("Bt_Buy").Step(99);
        Assert.Equal(1f, run.TimeScale);
    }

    /// <summary>
    /// The first price has one threshold, at 100 points: 99 still costs 200 and 100 costs 400. The
    /// rows for 49 and 50 show that nothing changes there. A wallet of 10000 keeps affordability
    /// out of the question.
    /// </summary>
    [Theory]
    [InlineData(30, 200)]
    [InlineData(49, 200)]
    [InlineData(50, 200)]
    [InlineData(99, 200)]
    [InlineData(100, 400)]
    [InlineData(120, 400)]
    public void FirstOfferPrice(int points, int price)
    {
        using var run = Run(10000);
        OfferAt(run, points);
        Assert.Equal(price, run.Mp.DefinePrice);
        Assert.Equal(price.ToString(), run.Mp.Prezzo!.text);
        Assert.Equal(0, run.Mp.TimesC);
        Assert.True(run.LaneButtonsHidden);
        Assert.False(run.Detector.enabled);
        // The offer covers the HUD: its pause control is out of reach.
        Assert.False(run.Host.IsClickable("Bt_Pause"));
    }

    /// <summary>
    /// One bought continuation adds 200 to the price at the same score: 30 points go from 200 to
    /// 400, and 120 points from 400 to 600. TimesC counts the purchase and must be 1 by the second
    /// offer.
    /// </summary>
    [Theory]
    [InlineData(30, 400)]
    [InlineData(120, 600)]
    public void SecondOfferCostsMore(int points, int price)
    {
        using var run = Run(10000);
        OfferAt(run, points);
        BuyAndWaitOut(run);
        OfferAt(run, points);
        Assert.Equal(1, run.Mp.TimesC);
        Assert.Equal(price, run.Mp.DefinePrice);
    }

    [Fact]
    public void UnaffordableOfferEndsTheRunAtOnce()
    {
        // One coin short of the 200 asked at 30 points, so the run ends inside OfferAt with no
        // panel opened and no coin taken.
        using var run = Run(199);
        OfferAt(run, 30);
        Assert.True(run.Mp.IsDead);
        Assert.False(run.Mp.isShowing);
        Assert.True(run.Shown("PanelDead"));
        Assert.Equal(1f, run.TimeScale);
        Assert.Null(run.Engine.FindObject("PanelContinue"));
        Assert.Equal(199, run.Wallet);
        Assert.Equal("You ran out of energy", run.Mp.InfoDead!.text);
    }

    [Fact]
    public void BuyingWithTheWholeWalletLeavesZero()
    {
        // Exactly the price at 30 points: a balance equal to the price is enough, and the purchase
        // must also bring back the lane buttons and the detector that the offer switched off.
        using var run = Run(200);
        OfferAt(run, 30);
        Assert.True(run.Shown("PanelContinue"));
        run.Click("Bt_Buy");
        Assert.Equal(0, run.Wallet);
        Assert.Equal("0", run.WalletText);
        Assert.Equal(0, run.Mp.coinTotal);
        Assert.False(run.Shown("PanelContinue"));
        Assert.True(run.LaneButtonsShown);
        Assert.True(run.Detector.enabled);
    }

    [Fact]
    public void BuyingAfterEmptyEnergyRefills()
    {
        using var run = Run(1000);
        OfferAt(run, 0);
        run.Click("Bt_Buy");
        Assert.Equal(1.0f, run.Mp.Energy);
        Assert.False(run.Mp.HasNoEnergy);
        // Val is the offer's own countdown; it must be back at 1 or the next offer would start
        // partly used up.
        Assert.Equal(1.0f, run.Mp.Val);
    }

    [Fact]
    public void BuyingAfterACrashGivesALife()
    {
        // With a single life, one obstacle is enough to cause the stop. The purchase gives that
        // life back at once, before the countdown has ended.
        using var run = Run(1000, t => t with { life = 1 });
        run.Touch("Obstacle");
        run.Step();
        Assert.True(run.Mp.IsInDecision);
        run.Click("Bt_Buy");
        Assert.Equal(1, run.Mp.life);
        Assert.False(run.Mp.HasCrashed);
        BuyAndWaitOutAfterClick(run);
        Assert.True(run.Mp.IsLive);
    }

    [Fact]
    public void OneBuyCoversLivesAndEnergyRunOutTogether()
    {
        using var run = Run(1000, t => t with { life = 1 });
        // Energy is emptied just before the crash, so both causes are present in one stop.
        run.Mp.Energy = 0;
        run.Touch("Obstacle");
        run.Step();
        Assert.True(run.Mp.HasCrashed);
        run.Click("Bt_Buy");
        BuyAndWaitOutAfterClick(run);
        // Eight steps of 0.25 s are two seconds of play, time for a second offer to appear if the
        // purchase had settled only one cause. One price of 200 leaves 800.
        run.Step(8);
        Assert.False(run.Mp.IsInDecision);
        Assert.True(run.Mp.IsLive);
        Assert.Equal(800, run.Wallet);
    }

    /// <summary>
    /// Waits out the countdown for tests that click Bt_Buy themselves to check the state in
    /// between; BuyAndWaitOut would click a second time.
    /// </summary>
    static void BuyAndWaitOutAfterClick(RunFixture run) { run.Step(99); Assert.Equal(1f, run.TimeScale); }

    [Fact]
    public void BuyingAfterAFallBringsTheBodyBack()
    {
        using var run = Run(1000);
        // The first key moves to the left lane and the second goes over its edge; the four steps
        // after that, one second in all, outlast the 0.6 s fall.
        run.Key("a").Key("a");
        run.Step(4);
        Assert.True(run.Mp.IsInDecision);
        run.Click("Bt_Buy");
        Assert.Equal("ResumeFromLeft", run.Moves.Last());
        Assert.False(run.Mp.HasFalled);
        Assert.True(run.Mp.IsLeft);
    }

    [Fact]
    public void ContinueCountdownCountsFramesWhileFrozen()
    {
        using var run = Run(1000);
        OfferAt(run, 0);
        run.Click("Bt_Buy");
        Assert.True(run.Shown("TS"));
        // The lane buttons work before the world moves again.
        run.Click("Bt_Right");
        Assert.Equal("SwipeRight", run.Moves.Last());
        // The world is still frozen after 97 steps and is released by the next one. The count must
        // go on at a time scale of 0, so it cannot depend on scaled time.
        run.Step(97);
        Assert.Equal(0f, run.TimeScale);
        Assert.True(run.Mp.HasToCount);
        run.Step();
        Assert.Equal(1f, run.TimeScale);
        Assert.False(run.Shown("TS"));
        Assert.False(run.Mp.isShowing || run.Mp.HasIncremented || run.Mp.HasToReposition || run.Mp.IsDead);
        // Vil is this countdown's value and is set back to 1 for the next purchase.
        Assert.Equal(1.0f, run.Mp.Vil);
    }

    [Fact]
    public void OfferLeftAloneExpiresAfterItsFrames()
    {
        using var run = Run(1000);
        OfferAt(run, 10);
        // The shown 0.02 is the value before this step, so 0.01 is left after it and the next step
        // brings it to zero, which counts as declining: the run ends and the wallet keeps its
        // 1000.
        run.Step(98);
        Assert.True(run.Mp.IsInDecision);
        Assert.False(run.Mp.IsDead);
        // The slider is set before this frame's step, so it shows the one before.
        Assert.Equal(0.02f, run.Mp.times!.value, 4);
        run.Step();
        Assert.True(run.Mp.IsDead);
        Assert.True(run.Shown("PanelDead"));
        Assert.Equal(1f, run.TimeScale);
        Assert.Equal(1000, run.Wallet);
    }

    /// <summary>The last life lost in the frame an edge fall completes: one stop, two causes.</summary>
    static RunFixture CrashAsTheFallCompletes()
    {
        // The fall takes 0.6 s, three frames of 0.2 s: two pass here and the obstacle is touched
        // before the third. Another frame time would pull the crash and the end of the fall apart.
        var run = Run(1000, t => t with { life = 1 }, frameTime: 0.2f);
        run.Key("d").Key("d").Step(2);
        run.Touch("Obstacle");
        run.Step();
        return run;
    }

    [Fact]
    public void DecisionCountdownRunsFasterWhenBothCallersApply()
    {
        using var run = CrashAsTheFallCompletes();
        // The crash made the offer; the fall completed in the same frame.
        Assert.True(run.Mp.IsInDecision && run.Mp.HasCrashed && run.Mp.HasFalled);
        // The crash and the fall each advance the same countdown in a frame, so it ends on the
        // 50th step instead of the 99th.
        run.Step(49);
        Assert.False(run.Mp.IsDead);
        run.Step();
        Assert.True(run.Mp.IsDead);
        Assert.False(run.Mp.isYes);
        Assert.Equal(1f, run.TimeScale);
    }

    [Fact]
    public void ScoreEqualToTheRecordIsNoRecord()
    {
        // No wallet is set up, so the stop ends the run directly. A record must be beaten: 30
        // against 30 stores nothing new and looks up the rank instead of uploading.
        using var run = new RunFixture(prefs: p => p.SetInt(PrefKeys.Record, 30), tune: t => t with { PointVel = 0 });
        OfferAt(run, 30);
        Assert.True(run.Mp.IsDead);
        Assert.Equal("30", run.Mp.RecordText!.text);
        Assert.Equal(30, run.Prefs.GetInt(PrefKeys.Record));
        Assert.Contains("looking up the rank", run.Host.Log.Lines);
        Assert.DoesNotContain(run.Host.Log.Lines, l => l.StartsWith("uploading record", StringComparison.Ordinal));
    }

    [Fact]
    public void HigherScoreIsANewRecord()
    {
        using var run = new RunFixture(prefs: p => p.SetInt(PrefKeys.Record, 30), tune: t => t with { PointVel = 0 });
        // The stored record is already in the log, as a line of its own, before the run ends.
        Assert.Contains("30", run.Host.Log.Lines);
        OfferAt(run, 31);
        Assert.Equal("New record!", run.Mp.RecordText!.text);
        Assert.Equal(31, run.Prefs.GetInt(PrefKeys.Record));
        Assert.Equal(31, run.Mp.record);
        Assert.Equal("31", run.Mp.ScoredText!.text);
        Assert.Contains("uploading record 31", run.Host.Log.Lines);
    }

    [Fact]
    public void RunWithoutCoinsWritesNoWallet()
    {
        // 150 coins do not cover the lowest price of 200, so the run ends without an offer. No
        // coin was taken, and the panel shows 0$ for the run beside the untouched total.
        using var run = new RunFixture(prefs: p => p.SetInt(PrefKeys.CoinSaved, 150));
        run.RunOutOfEnergy();
        Assert.True(run.Mp.IsDead);
        Assert.Equal(150, run.Wallet);
        Assert.Equal("", run.WalletText);
        Assert.Equal("0$", run.Mp.ScoredCoins!.text);
        Assert.Equal("150$", run.Mp.TotalCoins!.text);
    }

    [Fact]
    public void EndOfRunSavesCoinsAndClearsTheTrack()
    {
        // 100 and the two coins taken make 102, still below the price of 200, so OfferAt goes
        // straight to the end of the run.
        using var run = Run(100);
        run.Touch("Coin");
        run.Step();
        run.Touch("Coin");
        run.Step();
        Assert.NotNull(run.Engine.FindObject("Spawner"));
        OfferAt(run, 12);
        Assert.Equal(102, run.Wallet);
        Assert.Equal("102", run.WalletText);
        Assert.Equal("2$", run.Mp.ScoredCoins!.text);
        Assert.Equal("102$", run.Mp.TotalCoins!.text);
        Assert.Equal("12", run.Mp.ScoredText!.text);
        Assert.Null(run.Engine.FindObject("Spawner"));
        Assert.Null(run.Engine.FindObject("LaneButtonRight"));
        Assert.Null(run.Engine.FindObject("LaneButtonLeft"));
    }

    [Fact]
    public void DeclineClickedTwiceInOneFrameSavesOnce()
    {
        using var run = Run(1000);
        run.Touch("Coin");
        run.Step();
        OfferAt(run, 0);
        // Invoke is called twice with no step in between, so the second call meets a run that has
        // just ended. Saving the coin again would give 1002 instead of 1001.
        run.Host.Invoke("Bt_NoContinue").Invoke("Bt_NoContinue");
        run.Step();
        Assert.Equal(1001, run.Wallet);
        Assert.Equal("1001", run.WalletText);
        Assert.True(run.Mp.IsDead);
    }

    [Fact]
    public void BuyClickedTwiceInOneFrameChargesOnce()
    {
        using var run = Run(1000);
        OfferAt(run, 0);
        // The second call comes before any step. It must find the offer already taken, or the
        // wallet would fall below 800.
        run.Host.Invoke("Bt_Buy").Invoke("Bt_Buy");
        run.Step();
        Assert.Equal(800, run.Wallet);
    }

    [Theory]
    [InlineData("no offer")]
    [InlineData("declined")]
    [InlineData("wallet emptied")]
    public void BuyWithoutAPricedAffordableOfferDoesNothing(string when)
    {
        using var run = Run(300);
        if (when == "declined") { OfferAt(run, 0); run.Mp.NoContinue(); }
        if (when == "wallet emptied") { OfferAt(run, 0); CoinWallet.Write(run.Prefs, 150); }
        int before = run.Wallet;
        // Called directly, since two of these states have no buy button to click. Without an open
        // offer, or with 150 coins against a price of 200, it must neither charge nor start the
        // countdown.
        run.Mp.BuyContinue();
        Assert.Equal(before, run.Wallet);
        Assert.False(run.Mp.HasToCount);
        Assert.True(run.Wallet >= 0);
    }

    [Fact]
    public void ExpiringOnTheFirstCallEndsTheRunUnfrozen()
    {
        // A vel of 1 uses up the whole offer in one call, so it opens and expires inside OfferAt.
        // The freeze and the price must both be undone on that path.
        using var run = Run(1000, t => t with { vel = 1 });
        OfferAt(run, 0);
        Assert.True(run.Mp.IsDead);
        Assert.Equal(1f, run.TimeScale);
        Assert.Equal(0, run.Mp.DefinePrice);
        Assert.Equal(1000, run.Wallet);
    }

    [Fact]
    public void AfterAFallEndsTheRunTheScoreStaysWhatThePanelShows()
    {
        // Built without Run, whose PointVel of 0 would keep the score still and let this test pass
        // for the wrong reason.
        using var run = new RunFixture(prefs: p => CoinWallet.Write(p, 0));
        run.Key("d").Key("d").Step(4);
        Assert.True(run.Mp.IsDead);
        // Lives and energy are left after a fall, so the runner still counts as live; the score is final all the same.
        Assert.True(run.Mp.IsLive);
        string scored = run.Mp.ScoredText!.text;
        int points = run.Mp.Points;
        run.Step(40);
        Assert.Equal(points, run.Mp.Points);
        Assert.Equal(scored, run.Mp.ScoredText.text);
        Assert.Equal(scored, run.Mp.TextScore!.text);
    }

    [Fact]
    public void NegativeStoredBalanceCountsAsNothing()
    {
        // The debt is dropped when the run starts, not carried along: one coin then makes 1, not
        // -49.
        using var run = new RunFixture(prefs: p => CoinWallet.Write(p, -50));
        Assert.Equal(0, run.Mp.coinTotal);
        run.Touch("Coin");
        run.Step();
        run.RunOutOfEnergy();
        Assert.Equal(1, run.Wallet);
        Assert.Equal("1", run.WalletText);
    }

    [Fact]
    public void APauseInTheFrameAFallCompletesGivesWayToTheOffer()
    {
        using var run = Run(1000);
        run.Key("a").Key("a"); // the second move falls off the left edge
        run.Step(2);
        run.Key("escape"); // the frame the fall completes: still playing, so this pauses
        Assert.True(run.Mp.IsPause && run.Mp.HasFalled);
        // The offer replaces the pause, so only one panel is open and the purchase alone has to
        // unfreeze the world.
        run.Step();
        Assert.True(run.Mp.IsInDecision);
        Assert.False(run.Mp.IsPause);
        Assert.False(run.Shown("PanelPause"));
        Assert.True(run.Shown("PanelContinue"));
        Assert.Equal(0f, run.TimeScale);
        run.Click("Bt_Buy");
        run.Step(100);
        Assert.Equal(1f, run.TimeScale);
        Assert.Equal(800, run.Wallet);
    }

    [Fact]
    public void BuyingAfterACrashAndAFallInOneStopBringsTheBodyBack()
    {
        // Both causes need their own remedy from one purchase: the body returns from the right
        // edge and the lost life is given back.
        using var run = CrashAsTheFallCompletes();
        Assert.True(run.Mp.HasCrashed && run.Mp.HasFalled);
        run.Click("Bt_Buy");
        Assert.Equal("ResumeFromRight", run.Moves.Last());
        Assert.Equal(1, run.Mp.life);
    }

    [Fact]
    public void OnePaidContinuationSettlesTwoQuickEdgePresses()
    {
        using var run = Run(1000, frameTime: 0.05f);
        run.Key("d").Key("d"); // to the right lane, then over its edge
        run.Step(6).Key("d");  // and over it again, 0.35 s into the fall
        Assert.True(run.Host.StepUntil(() => run.Mp.IsInDecision, 20));
        run.Click("Bt_Buy");
        run.Step(110);
        Assert.Equal(1f, run.TimeScale);
        // A second fall left over from the late press would have 0.35 s to go after the first one
        // ends; eight steps of 0.05 s are enough to bring it out as another offer.
        run.Step(8);
        Assert.False(run.Mp.IsInDecision);
        Assert.Equal(800, run.Wallet);
    }

    [Fact]
    public void ACrashWhileFallingIsOneStopAndOnePayment()
    {
        using var run = Run(1000, t => t with { life = 1 }, frameTime: 0.05f);
        run.Key("d").Key("d"); // over the right edge: the fall takes 0.6 s
        run.Touch("Obstacle");
        run.Step();
        // The crash stops the run before the fall is complete, so HasFalled is still false. The
        // purchase must cancel the fall as well, or it would complete after the countdown and ask
        // for a second payment.
        Assert.True(run.Mp.IsInDecision && run.Mp.HasCrashed && !run.Mp.HasFalled);
        run.Click("Bt_Buy");
        Assert.Equal("ResumeFromRight", run.Moves.Last());
        run.Step(110);
        Assert.Equal(1f, run.TimeScale);
        run.Step(20);
        Assert.False(run.Mp.IsInDecision);
        Assert.Equal(800, run.Wallet);
    }
}
