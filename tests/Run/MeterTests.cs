/*
 * Checks the run's meters, which are points, energy, coins and lives, and the offers that follow
 * when energy or lives run out. With the fixture's tuning and its quarter-second frames, a frame
 * adds 10 × 0.25 = 2.5 points and drains 0.25 × 0.04 = 0.01 energy; the expected numbers rest on
 * this. Contacts are staged by Touch, which puts a tagged body on the player, and the next Step
 * reports them. Tests that expect an offer store 1000 coins before the scene loads.
 */
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Run;

[Collection("Scenes")]
public class MeterTests
{
    [Fact]
    public void PointsGrowWithGameTimeAndHalvesRoundToEven()
    {
        using var run = new RunFixture();
        run.Step();
        Assert.Equal(2.5f, run.Mp.Score_);
        // Score_ keeps the fraction and Points is rounded from it. 2.5 gives 2, the even
        // neighbour, where rounding halves up would give 3.
        Assert.Equal(2, run.Mp.Points);
        run.Step();
        Assert.Equal(5.0f, run.Mp.Score_);
        Assert.Equal(5, run.Mp.Points);
        // The texts are refreshed before the points grow, so they show the previous frame.
        Assert.Equal("2", run.Mp.TextScore!.text);
        Assert.Equal(1f - 2 * 0.25f * 0.04f, run.Mp.Energy, 5);
        // Like the score text, the slider is one frame behind: it shows 0.99 while Energy is
        // already 0.98.
        Assert.Equal(1f - 0.25f * 0.04f, run.Mp.Energy_Slider!.value, 5);
        Assert.Equal("3", run.Mp.TextHealth!.text);
    }

    /// <summary>
    /// En25, En50 and En100 add 0.25, 0.5 and 1, capped at 1, so 0.8 plus 0.25 gives 1 and not
    /// 1.05. The last row starts below zero, and the cell adds to that negative value: -0.02 + 1 =
    /// 0.98.
    /// </summary>
    [Theory]
    [InlineData("En50", 0.4f, 0.9f)]
    [InlineData("En50", 0.5f, 1.0f)]
    [InlineData("En50", 0.6f, 1.0f)]
    [InlineData("En25", 0.75f, 1.0f)]
    [InlineData("En25", 0.8f, 1.0f)]
    [InlineData("En25", 0.1f, 0.35f)]
    [InlineData("En100", 0.3f, 1.0f)]
    [InlineData("En100", -0.02f, 0.98f)]
    public void EnergyCells(string cell, float before, float after)
    {
        // Without this the step that reports the contact would also drain 0.01 and shift each
        // uncapped result.
        using var run = new RunFixture(tune: t => t with { EnergVel = 0 });
        run.Step();
        run.Mp.Energy = before;
        var thing = run.Touch(cell);
        run.Step();
        Assert.Equal(after, run.Mp.Energy, 5);
        Assert.True(thing.IsDestroyed);
        Assert.Equal(1, run.Mp.audio!.PlayCount);
    }

    [Theory]
    [InlineData(0.5f, 0.2f, 0.7f)]
    [InlineData(0.9f, 0.2f, 1.0f)]
    public void CollideEnergyCapsAtFull(float before, float amount, float after)
    {
        using var run = new RunFixture();
        run.Mp.Energy = before;
        // Called directly with no frame in between, so no drain enters the result.
        run.Mp.CollideEnergy(amount);
        Assert.Equal(after, run.Mp.Energy, 5);
    }

    [Fact]
    public void CoinsCountTheUpgrade()
    {
        // A coin is worth the stored level plus one. Level 2 makes it 3, and two coins make 6.
        using var run = new RunFixture(prefs: p => p.SetInt(PrefKeys.CoinVar, 2));
        run.Touch("Coin");
        run.Step();
        run.Touch("Coin");
        run.Step();
        Assert.Equal(6, run.Mp.coin);
        // The coin text already includes this frame's contact, unlike the score text, which lags
        // by a frame.
        Assert.Equal("6", run.Mp.TextCoin!.text);
        Assert.Equal(2, run.Mp.audio!.PlayCount);
    }

    [Fact]
    public void ExtraLivesAreAddedAtSetUp()
    {
        using var run = new RunFixture(prefs: p => p.SetInt(PrefKeys.LifeVar, 2));
        // The tuning's 3 lives plus 2 from the store. No step is run, so the sum must be ready
        // after loading.
        Assert.Equal(5, run.Mp.life);
    }

    [Fact]
    public void LastLifeLostMakesTheCrashOffer()
    {
        using var run = new RunFixture(prefs: p => CoinWallet.Write(p, 1000), tune: t => t with { life = 1 });
        run.Step();
        var obstacle = run.Touch("Obstacle");
        // One frame covers the whole chain: the contact, the last life, the crash and the frozen
        // offer.
        run.Step();
        Assert.Equal(0, run.Mp.life);
        Assert.True(obstacle.IsDestroyed);
        Assert.True(run.Shown("LifeSegn"));
        Assert.Equal(new[] { "coll" }, run.Mp.anim2!.FiredTriggers);
        Assert.True(run.Mp.HasCrashed);
        Assert.False(run.Mp.IsLive);
        Assert.True(run.Mp.IsInDecision);
        Assert.Equal("You crashed into too many obstacles", run.Mp._Info);
        Assert.True(run.Shown("PanelContinue"));
        Assert.Equal("Continue?", run.Mp.Tx_Continua!.text);
        Assert.Equal(0f, run.TimeScale);
    }

    [Fact]
    public void HitIndicatorHidesAfterAFifthOfASecond()
    {
        // With frames of 0.1 seconds the indicator appears in the contact's frame, is still there
        // one frame later, and is gone after the second, 0.2 seconds on.
        using var run = new RunFixture(0.1f);
        run.Touch("Obstacle");
        run.Step();
        Assert.True(run.Shown("LifeSegn"));
        Assert.Equal(2, run.Mp.life);
        run.Step();
        Assert.True(run.Shown("LifeSegn"));
        run.Step();
        Assert.False(run.Shown("LifeSegn"));
    }

    [Fact]
    public void LivesAndEnergyOutTogetherCountAsACrash()
    {
        using var run = new RunFixture(prefs: p => CoinWallet.Write(p, 1000), tune: t => t with { life = 1 });
        run.Step();
        run.Mp.Energy = 0.005f; // this frame's drain empties it
        run.Touch("Obstacle");
        run.Step();
        // Both end conditions hold here, as 0.005 minus the drain of 0.01 is below zero. The crash
        // takes precedence, and HasNoEnergy stays false so that only one reason is given.
        Assert.True(run.Mp.Energy <= 0);
        Assert.True(run.Mp.HasCrashed);
        Assert.False(run.Mp.HasNoEnergy);
        Assert.Equal("You crashed into too many obstacles", run.Mp._Info);
    }

    [Fact]
    public void EmptyEnergyMakesTheEnergyOffer()
    {
        using var run = new RunFixture(prefs: p => CoinWallet.Write(p, 1000));
        run.RunOutOfEnergy();
        Assert.True(run.Mp.HasNoEnergy);
        Assert.Equal("You ran out of energy", run.Mp._Info);
        Assert.Equal(0f, run.TimeScale);
    }

    [Fact]
    public void ItalianTextsFollowTheLanguageAndABadLanguageReadsEnglish()
    {
        // The block disposes the first fixture before the second loads, so two runs never share
        // the static controller and detector.
        using (var it = new RunFixture(prefs: p => { p.SetInt(PrefKeys.Lang, 1); CoinWallet.Write(p, 1000); }))
        {
            it.RunOutOfEnergy();
            Assert.Equal("Hai finito l'energia", it.Mp._Info);
            Assert.Equal("Continuare?", it.Mp.Tx_Continua!.text);
        }
        // 7 matches no language and must fall back to English.
        using var bad = new RunFixture(prefs: p => { p.SetInt(PrefKeys.Lang, 7); CoinWallet.Write(p, 1000); });
        bad.RunOutOfEnergy();
        Assert.Equal("You ran out of energy", bad.Mp._Info);
    }

    [Fact]
    public void ContactWhilePausedChangesNothing()
    {
        using var run = new RunFixture();
        run.Step().Key("escape");
        var obstacle = run.Touch("Obstacle");
        var coin = run.Touch("Coin");
        run.Engine.Time.timeScale = 1; // let a physics step report the contacts
        run.Step();
        Assert.Equal(3, run.Mp.life);
        Assert.Equal(0, run.Mp.coin);
        // The contact is ignored as a whole: the bodies stay in the scene as well as the counts
        // staying put.
        Assert.False(obstacle.IsDestroyed || coin.IsDestroyed);
        Assert.NotNull(run.Engine.FindWithTag("Obstacle"));
    }

    [Fact]
    public void TextsFreezeOnceThePlayerIsNoLongerLive()
    {
        using var run = new RunFixture(prefs: p => CoinWallet.Write(p, 1000));
        run.Step(2);
        run.RunOutOfEnergy();
        string shown = run.Mp.TextScore!.text;
        // Points is changed by hand so that a text refresh, if one still ran, would be visible.
        run.Mp.Points = 999;
        run.Step();
        Assert.Equal(shown, run.Mp.TextScore.text);
    }

    /// <summary>
    /// Levels are kept within 0 to 5, so -10 is used as 0 and 99 as 5, while 3 passes through.
    /// </summary>
    [Theory]
    [InlineData(-10, 0)]
    [InlineData(3, 3)]
    [InlineData(99, 5)]
    public void StoredUpgradeLevelsOutsideTheShopsRangeAreKeptWithinIt(int stored, int used)
    {
        using var run = new RunFixture(prefs: p => { p.SetInt(PrefKeys.CoinVar, stored); p.SetInt(PrefKeys.LifeVar, stored); });
        Assert.Equal(used, run.Mp.coinvar);
        Assert.Equal(used, run.Mp.lifevar);
        run.Touch("Coin");
        run.Step();
        Assert.Equal(used + 1, run.Mp.coin);
        // Only a level that had to be changed is expected in the log.
        if (stored != used) Assert.Contains(run.Host.Log.Lines, l => l.Contains("upgrade level"));
    }
}
