/*
 * Checks how a run is paused, resumed, muted, restarted and reloaded. Escape or Bt_Pause sets the
 * time scale to 0 and shows the panel; escape again hides the panel and starts a countdown, after
 * which time runs on. Game time stands still meanwhile, so the countdown goes by frames: voll
 * falls from 1 by vel per frame and is refilled at the end. Bt_Resume and exitPause skip the
 * countdown, and during an offer or its paid countdown a pause is refused.
 */
using Trilane.Game.Run;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Run;

[Collection("Scenes")]
public class PauseTests
{
    [Fact]
    public void EscapePausesAndEscapeAgainResumesAfterTheCountdown()
    {
        using var run = new RunFixture();
        run.Step().Key("escape");
        Assert.True(run.Mp.IsPause);
        Assert.Equal(0f, run.TimeScale);
        Assert.True(run.Shown("PanelPause"));
        Assert.True(run.LaneButtonsHidden);
        Assert.False(run.Detector.enabled);

        run.Key("escape");
        Assert.False(run.Shown("PanelPause"));
        Assert.True(run.Mp.IsWaiting);
        // The fixture's vel of 0.01 gives 100 frames, so after 99 the world must still be frozen.
        run.Step(99);
        Assert.Equal(0f, run.TimeScale);
        Assert.True(run.Shown("TS"));
        run.Step();
        Assert.Equal(1f, run.TimeScale);
        Assert.False(run.Mp.IsPause || run.Mp.IsWaiting);
        Assert.False(run.Shown("TS"));
        Assert.True(run.LaneButtonsShown);
        Assert.True(run.Detector.enabled);
        Assert.Equal(1.0f, run.Mp.voll);
    }

    /// <summary>
    /// The countdown takes 1 / vel frames, rounded up: 0.03 gives 33.3 and so 34 frames, 0.3 gives
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 100)]
    [InlineData(0.02f, 50)]
    [InlineData(0.03f, 34)]
    [InlineData(0.05f, 20)]
    [InlineData(0.3f, 4)]
    public void ResumeCountdownLastsWholeFramesPerStep(float vel, int frames)
    {
        using var run = new RunFixture(tune: t => t with { vel = vel });
        run.Key("escape").Key("escape");
        int counted = 0;
        // The limit of 1000 ends the loop if time never restarts, so the test fails on the count
        // instead of hanging.
        while (run.TimeScale == 0 && counted < 1000) { run.Step(); counted++; }
        Assert.Equal(frames, counted);
    }

    [Fact]
    public void PauseControlWorksLikeEscape()
    {
        using var run = new RunFixture();
        run.Click("Bt_Pause");
        Assert.True(run.Mp.IsPause);
        run.Click("Bt_Resume");
        // The panel's button resumes within the click's own frame, with no countdown.
        Assert.False(run.Mp.IsPause);
        Assert.Equal(1f, run.TimeScale);
    }

    [Fact]
    public void EscapeAfterTheEndDoesNothing()
    {
        using var run = new RunFixture();
        // No coins are stored, so the run ends here without waiting for a decision.
        run.RunOutOfEnergy();
        Assert.True(run.Mp.IsDead);
        run.Key("escape");
        Assert.False(run.Mp.IsPause);
        // A finished run is not frozen, so a pause wrongly accepted here would show as 0.
        Assert.Equal(1f, run.TimeScale);
        Assert.False(run.Shown("PanelPause"));
    }

    [Fact]
    public void PauseIsRefusedDuringAnOfferAndItsCountdown()
    {
        using var run = new RunFixture(prefs: p => CoinWallet.Write(p, 1000));
        run.RunOutOfEnergy();
        // The offer covers the pause control: a press there lands on the offer's panel.
        Assert.False(run.Host.IsClickable("Bt_Pause"));
        run.PressWhere("Bt_Pause").Key("escape");
        Assert.False(run.Mp.IsPause || run.Mp.IsWaiting);
        Assert.False(run.Shown("PanelPause"));
        // Buying starts the paid countdown, and the escape falls inside it.
        run.Click("Bt_Buy").Key("escape");
        Assert.False(run.Mp.IsPause || run.Mp.IsWaiting);
        // During the paid countdown the control is in reach again, and still refused.
        run.Click("Bt_Pause");
        Assert.False(run.Mp.IsPause || run.Mp.IsWaiting);
        Assert.False(run.Shown("PanelPause"));
    }

    [Fact]
    public void ExitPauseDuringTheCountdownResumesAndRefillsIt()
    {
        using var run = new RunFixture();
        run.Key("escape").Key("escape").Step(10);
        Assert.True(run.Mp.voll < 1f);
        run.Click("Bt_Pause"); // the panel is hidden while counting; pressing again keeps counting
        // No control resumes at once while counting (the panel is hidden): the handler alone.
        run.Mp.exitPause();
        // Leaving early must refill voll, or the next countdown would start from the rest.
        Assert.Equal(1.0f, run.Mp.voll);
        Assert.False(run.Mp.IsWaiting || run.Mp.IsPause);
        Assert.Equal(1f, run.TimeScale);
        Assert.True(run.Shown("LaneButtonRight"));

        // The next countdown starts full.
        run.Key("escape").Key("escape").Step(99);
        // About 11 frames were counted above. Had the remaining 0.89 been kept, time would already
        // be running again after some 89 frames.
        Assert.Equal(0f, run.TimeScale);
        run.Step();
        Assert.Equal(1f, run.TimeScale);
    }

    [Fact]
    public void SoundSwitchStoresAndShowsTheChoice()
    {
        using var run = new RunFixture();
        Assert.True(run.Mp.vol);
        Assert.True(run.Shown("Sounds") && run.Shown("SoundOn"));
        Assert.False(run.Shown("SoundOff"));

        // The sound switch is on the pause panel.
        run.Click("Bt_Pause").Click("Bt_Sound");
        // The stored value is the reverse of vol: "true" means muted, and the empty text means
        // sound on.
        Assert.Equal("true", run.Prefs.GetString(PrefKeys.Vol));
        Assert.False(run.Mp.vol);
        Assert.False(run.Shown("Sounds") || run.Shown("SoundOn"));
        Assert.True(run.Shown("SoundOff"));

        run.Click("Bt_Sound");
        Assert.Equal("", run.Prefs.GetString(PrefKeys.Vol));
        Assert.True(run.Mp.vol);
        Assert.True(run.Shown("Sounds"));
        Assert.False(run.Shown("SoundOff"));
    }

    [Fact]
    public void StoredSoundOffIsShownAtSetUp()
    {
        using var run = new RunFixture(prefs: p => p.SetString(PrefKeys.Vol, "true"));
        Assert.False(run.Mp.vol);
        Assert.Equal("true", run.Mp.volstring);
        Assert.True(run.Shown("SoundOff"));
    }

    [Fact]
    public void RestartAloneKeepsTheRunFrozen()
    {
        using var run = new RunFixture();
        run.Key("escape");
        var old = run.Mp;
        // No control restarts without resuming first (the pause panel's does both): the handler alone.
        old.Restart("Level");
        run.Step();
        Assert.NotSame(old, run.Mp);
        // The time scale belongs to the engine and outlives the scene load. Restart does not reset
        // it, so the new run starts frozen and its score stays at 0.
        Assert.Equal(0f, run.TimeScale);
        run.Step(3);
        Assert.Equal(0f, run.Mp.Score_);
    }

    [Fact]
    public void PausePanelRestartStartsTheNewRunUnfrozen()
    {
        using var run = new RunFixture();
        run.Key("escape");
        var old = run.Mp;
        run.Click("Bt_PauseRestart");
        Assert.NotSame(old, run.Mp);
        Assert.Equal(1f, run.TimeScale);
        run.Step();
        // Exactly one frame's worth of points shows that the new run starts from zero and had not
        // advanced before this step.
        Assert.Equal(2.5f, run.Mp.Score_);
        // Both static references must have moved on to the new scene's objects.
        Assert.Same(run.Mp, MovePlayer.singleton);
        Assert.Same(run.Detector, MobileInut.Istance);
    }

    [Fact]
    public void LoadingAnUnknownSceneKeepsTheRun()
    {
        using var run = new RunFixture();
        var mp = run.Mp;
        mp.LoadLevel("Nowhere");
        run.Step();
        // A name the registry does not hold is only logged, and the current scene with its
        // controller stays loaded.
        Assert.Same(mp, run.Mp);
        Assert.Contains(run.Host.Log.Lines, l => l.Contains("\"Nowhere\" does not exist"));
    }
}
