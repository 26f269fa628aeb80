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
        Assert.False(run.Shown("RightButton") || run.Shown("LeftButton"));
        Assert.False(run.Detector.enabled);

        run.Key("escape");
        Assert.False(run.Shown("PanelPause"));
        Assert.True(run.Mp.IsWaiting);
        run.Step(99);
        Assert.Equal(0f, run.TimeScale);
        Assert.True(run.Shown("TS"));
        run.Step();
        Assert.Equal(1f, run.TimeScale);
        Assert.False(run.Mp.IsPause || run.Mp.IsWaiting);
        Assert.False(run.Shown("TS"));
        Assert.True(run.Shown("RightButton") && run.Shown("LeftButton"));
        Assert.True(run.Detector.enabled);
        Assert.Equal(1.0f, run.Mp.voll);
    }

    [Theory]
    [InlineData(0.01f, 100)]
    [InlineData(0.02f, 50)]
    [InlineData(0.03f, 34)]
    [InlineData(0.05f, 20)]
    [InlineData(0.3f, 4)]
    public void ResumeCountdownLastsWholeFramesPerStep(float vel, int frames)
    {
        using var run = new RunFixture(tune: m => m.vel = vel);
        run.Key("escape").Key("escape");
        int counted = 0;
        while (run.TimeScale == 0 && counted < 1000) { run.Step(); counted++; }
        Assert.Equal(frames, counted);
    }

    [Fact]
    public void PauseControlWorksLikeEscape()
    {
        using var run = new RunFixture();
        run.Click("PauseButton");
        Assert.True(run.Mp.IsPause);
        run.Click("ExitPause");
        Assert.False(run.Mp.IsPause);
        Assert.Equal(1f, run.TimeScale);
    }

    [Fact]
    public void EscapeAfterTheEndDoesNothing()
    {
        using var run = new RunFixture();
        run.RunOutOfEnergy();
        Assert.True(run.Mp.IsDead);
        run.Key("escape");
        Assert.False(run.Mp.IsPause);
        Assert.Equal(1f, run.TimeScale);
        Assert.False(run.Shown("PanelPause"));
    }

    [Fact]
    public void PauseIsRefusedDuringAnOfferAndItsCountdown()
    {
        using var run = new RunFixture(prefs: p => CoinWallet.Write(p, 1000));
        run.RunOutOfEnergy();
        run.Click("PauseButton").Key("escape");
        Assert.False(run.Mp.IsPause || run.Mp.IsWaiting);
        Assert.False(run.Shown("PanelPause"));
        run.Click("Buy").Key("escape");
        Assert.False(run.Mp.IsPause || run.Mp.IsWaiting);
    }

    [Fact]
    public void ExitPauseDuringTheCountdownResumesAndRefillsIt()
    {
        using var run = new RunFixture();
        run.Key("escape").Key("escape").Step(10);
        Assert.True(run.Mp.voll < 1f);
        run.Click("PauseButton"); // the panel is hidden while counting; pressing again keeps counting
        run.Mp.exitPause();
        Assert.Equal(1.0f, run.Mp.voll);
        Assert.False(run.Mp.IsWaiting || run.Mp.IsPause);
        Assert.Equal(1f, run.TimeScale);
        Assert.True(run.Shown("RightButton"));

        // The next countdown starts full.
        run.Key("escape").Key("escape").Step(99);
        Assert.Equal(0f, run.TimeScale);
        run.Step();
        Assert.Equal(1f, run.TimeScale);
    }

    [Fact]
    public void SoundSwitchStoresAndShowsTheChoice()
    {
        using var run = new RunFixture();
        Assert.True(run.Mp.vol);
        Assert.True(run.Shown("Sound0") && run.Shown("Sound1"));
        Assert.False(run.Shown("NoVolume"));

        run.Click("SoundButton");
        Assert.Equal("true", run.Prefs.GetString(PrefKeys.Vol));
        Assert.False(run.Mp.vol);
        Assert.False(run.Shown("Sound0") || run.Shown("Sound1"));
        Assert.True(run.Shown("NoVolume"));

        run.Click("SoundButton");
        Assert.Equal("", run.Prefs.GetString(PrefKeys.Vol));
        Assert.True(run.Mp.vol);
        Assert.True(run.Shown("Sound0"));
        Assert.False(run.Shown("NoVolume"));
    }

    [Fact]
    public void StoredSoundOffIsShownAtSetUp()
    {
        using var run = new RunFixture(prefs: p => p.SetString(PrefKeys.Vol, "true"));
        Assert.False(run.Mp.vol);
        Assert.Equal("true", run.Mp.volstring);
        Assert.True(run.Shown("NoVolume"));
    }

    [Fact]
    public void RestartAloneKeepsTheRunFrozen()
    {
        using var run = new RunFixture();
        run.Key("escape");
        var old = run.Mp;
        old.Restart("Level");
        run.Step();
        Assert.NotSame(old, run.Mp);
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
        run.Click("RestartFromPause");
        Assert.NotSame(old, run.Mp);
        Assert.Equal(1f, run.TimeScale);
        run.Step();
        Assert.Equal(2.5f, run.Mp.Score_);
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
        Assert.Same(mp, run.Mp);
        Assert.Contains(run.Host.Log.Lines, l => l.Contains("\"Nowhere\" does not exist"));
    }
}
