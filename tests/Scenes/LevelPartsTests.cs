/*
 * Checks the run scene after it has been built: where lane moves, falls and continuations leave
 * the body, which animation state it ends in, what is on screen at the start, and how the sounds
 * and the track surface are set up. Every test gets its run from the Run helper and steps a fixed
 * number of frames, or up to a limit, before it looks. The movement tests depend on those waits,
 * since a position read too early would lie somewhere between two lanes.
 */
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Run;

namespace Trilane.Tests.Scenes;

/// <summary>What the run scene's part builders make, seen in the shipped scene: the runner's moves, the start screen, the sound.</summary>
[Collection("Scenes")]
public class LevelPartsTests
{
    /// <summary>
    /// The 1000 coins let a run that stops reach the offer and pay for it; the speed ability is
    /// switched on by a stored "true".
    /// </summary>
    static RunFixture Run(bool speedAbility = false) =>
        new(1f / 60f, p => { CoinWallet.Write(p, 1000); if (speedAbility) p.SetString(PrefKeys.IsVel, "true"); });

    static float W => RunFixture.TestTuning.LaneWidth;

    [Theory]
    [InlineData(false, "d", 1f)]
    [InlineData(false, "a", -1f)]
    [InlineData(false, "d a", 0f)]
    [InlineData(false, "a d", 0f)]
    [InlineData(true, "d", 1f)]
    [InlineData(true, "a", -1f)]
    [InlineData(true, "d a", 0f)]
    [InlineData(true, "a d", 0f)]
    public void EachLaneMoveCarriesTheBodyToItsLane(bool speedAbility, string keys, float lanes)
    {
        using var run = Run(speedAbility);
        // Lets the opening of the run pass before the first key; each key then gets 30 frames to
        // finish its move.
        run.Step(40);
        foreach (var k in keys.Split(' ')) run.Key(k).Step(30);
        var at = run.Obj("Player").transform.localPosition;
        // A move to the right adds one lane width to Z and a move to the left takes one off, so "d
        // a" must end at 0 again, with the body back on the ground.
        Assert.Equal(lanes * W, at.Z, 3);
        Assert.Equal(0, at.Y, 3);
    }

    [Theory]
    [InlineData(false, "Run")]
    [InlineData(true, "RunVel")]
    public void AfterTheStartHopTheBodyRunsAtItsPace(bool speedAbility, string state)
    {
        using var run = Run(speedAbility);
        // By now the opening animation has to have given way to the running state, which differs
        // with the speed ability.
        run.Step(60);
        Assert.Equal(state, run.Anim.CurrentState);
    }

    [Theory]
    [InlineData("d", 1f, "ResumeFromRight")]
    [InlineData("a", -1f, "ResumeFromLeft")]
    public void AFallGoesOverItsOwnEdgeAndAPaidContinueBringsTheBodyBack(string key, float side, string resume)
    {
        using var run = Run();
        run.Step(40);
        // The first press takes the body to the outer lane; the second, in the same direction,
        // takes it over the edge.
        run.Key(key).Step(30).Key(key);
        Assert.True(run.Host.StepUntil(() => run.Mp.IsInDecision, 120));
        var fallen = run.Obj("Player").transform.localPosition;
        Assert.True(fallen.Y < -5, $"the body stays up at {fallen}");
        // Multiplying by side lets one check serve both edges: on the left, side is -1, so Z has
        // to lie below -(W + 2).
        Assert.True(side * fallen.Z > W + 2, $"the body fell at {fallen}, not beyond the edge on its side");
        Assert.Equal("Fallen", run.Anim.CurrentState);

        run.Click("Bt_Buy");
        Assert.Equal(resume, run.Moves.Last());
        // The countdown after the purchase holds the time scale away from 1, so the test waits for
        // it to return before it gives the body time to settle.
        Assert.True(run.Host.StepUntil(() => run.TimeScale == 1, 200));
        run.Step(40);
        var back = run.Obj("Player").transform.localPosition;
        // The body comes back to the outer lane it fell from, not to the middle.
        Assert.Equal(side * W, back.Z, 3);
        Assert.Equal(0, back.Y, 3);
        Assert.Equal("Run", run.Anim.CurrentState);
    }

    [Fact]
    public void ARunStartsWithTheHudAloneOnScreen()
    {
        using var run = Run();
        run.Step();
        // Checks activeInHierarchy, so an object also counts as hidden when only its parent is
        // switched off.
        foreach (var hidden in new[] { "LifeSegn", "PanelContinue", "TS", "PanelPause", "PanelDead" })
            Assert.False(run.Obj(hidden).activeInHierarchy, $"{hidden} shows at the start of a run");
        foreach (var shown in new[] { "StatsCard", "EnergyCard", "Bt_Pause", "Bt_Right", "Bt_Left" })
            Assert.True(run.Obj(shown).activeInHierarchy, $"{shown} is missing at the start of a run");
        // The rank line shows only with the death panel; without an account it says the player is not on the board.
        Assert.False(run.Obj("LeaderBoard").activeInHierarchy);
        run.RunOutOfEnergy().Click("Bt_NoContinue");
        Assert.True(run.Obj("PanelDead").activeInHierarchy);
        Assert.True(run.Obj("LeaderBoard").activeInHierarchy);
        Assert.Equal(Localized.Get("NotLeaderString")[run.Prefs.GetInt(PrefKeys.Lang)], run.Host.Get<Label>("LeaderBoard").text);
    }

    [Fact]
    public void TheMusicLoopsFromTheStartAndPickupsHaveTheirSound()
    {
        using var run = Run();
        var music = run.Host.Get<AudioSource>("Music");
        Assert.Equal(("music_run", true, true), (music.clip, music.loop, music.playOnAwake));
        var pickup = run.Host.Get<AudioSource>("Pickup");
        // Has to be the very source the player holds, or the settings checked here would say
        // nothing about the sound of a pickup.
        Assert.Same(pickup, run.Mp.audio);
        Assert.Equal("pickup", pickup.clip);
        Assert.False(pickup.loop || pickup.playOnAwake);
    }

    [Fact]
    public void TheTrackSurfaceScrollsTowardTheRunner()
    {
        using var run = Run();
        var looks = run.Mp.TerrainMaterial;
        Assert.Equal(Catalog.Terrains.Count, looks.Count);
        for (int i = 0; i < looks.Count; i++)
        {
            Assert.Equal(Catalog.Terrains[i].Name, looks[i].Name);
            // The scene's speed must be strictly above the catalog's own, so a material taken over
            // unchanged from the catalog fails.
            Assert.True(looks[i].Scroll > Catalog.Terrains[i].Scroll, $"{looks[i].Name} scrolls {looks[i].Scroll}");
        }
    }
}
