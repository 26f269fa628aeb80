/*
 * Checks when the spawner runs a wave, which points it fills and how its interval changes. A wave
 * comes either from stepping the host, which tests the timing, or from the fixture's Wave, which
 * calls Spawn directly without moving time. Placements are read as pairs of point index and tag,
 * and each object is reported once, so a read covers only what is new since the last one. Tests
 * set the wave count, the player's lane and the points beforehand to choose the rule under test.
 */
using Trilane.Game.Track;
using static Trilane.Tests.Track.TrackFixture;

namespace Trilane.Tests.Track;

/// <summary>
/// xUnit doesn't run classes of the same collection in parallel with each other.
/// </summary>
[Collection("Scenes")]
public class SpawnWaveTests
{
    [Fact]
    public void FirstFrameRunsAWaveWithAnEnergyCellAndTheNextFollowsAfterTheInterval()
    {
        using var f = new TrackFixture();
        f.Host.Step();
        Assert.Equal(1, f.Spawner.tot);
        var placed = f.NewPlacements();
        // The fixture's player stands in lane 1, so the opening wave fills point 1 and the next
        // one, 2.
        Assert.Equal(new[] { 1, 2 }, Indexes(placed, "Obstacle"));
        Assert.Single(Indexes(placed, EnergyTags), 3);

        double first = f.Host.Engine.Time.time;
        Assert.True(f.Host.StepUntil(() => f.Spawner.tot == 2));
        // The lower bound allows for rounding. The upper one allows one frame more, because a wave
        // can only be noticed at the end of a frame.
        Assert.InRange(f.Host.Engine.Time.time - first, 1.3 - 1e-4, 1.3 + f.Host.FrameTime);
    }

    [Theory]
    [InlineData(35, false)]
    [InlineData(36, true)]
    public void ThirtySixPointsStartTheLatePhase(int points, bool late)
    {
        using var f = new TrackFixture();
        f.SetPlayer(2, points);
        // Forcing b has no effect on the opening result, which follows the player's lane. It makes
        // the late result predictable.
        var placed = f.Wave(b: 1);
        // Opening: lane 2 and the next; late with b = 1: columns 1 and 3 → 0.
        Assert.Equal(late ? new[] { 1, 0 } : new[] { 2, 3 }, Indexes(placed, "Obstacle"));
        // In the opening the energy cell lies two points past the player's lane (lane 2 gives 4).
        // Late, it lies at b + 4, so b = 1 gives 5.
        Assert.Equal(new[] { late ? 5 : 4 }, Indexes(placed, EnergyTags));
        Assert.Equal(late, f.Log.Contains("spawned: 1"));
    }

    /// <summary>
    /// The same base column is drawn three times in a row, and the second draw is the one that gets
    /// moved. With b = 2 the obstacles stand at 2 and 1, then 2 and 0, then 2 and 1 again. The
    /// third draw passes because it is compared with the moved wave, which it no longer matches.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void RepeatGuardMovesTheSecondObstacleOfTheThirdEqualWaveOnly(int b)
    {
        using var f = new TrackFixture();
        f.Wave(); // an opening wave first: it leaves the late columns alone
        Assert.Equal(new[] { 0, 0 }, f.Spawner.prevCol);
        f.SetPlayer(1, 100);

        // Putting the count back before each wave leaves the repeated columns as the thing that
        // differs between the three.
        f.Spawner.tot = 0;
        var w1 = f.Wave(b);
        Assert.Equal(new[] { b, (b + 2) % 3 }, Indexes(w1, "Obstacle"));
        Assert.DoesNotContain(f.Log, l => l.StartsWith("situation_"));
        Assert.Equal(new[] { "spawned: 0", "spawned: 1" }, f.Log.Where(l => l.StartsWith("spawned: ")));

        f.Spawner.tot = 0;
        var w2 = f.Wave(b);
        Assert.Equal(new[] { b, (b + 1) % 3 }, Indexes(w2, "Obstacle"));
        Assert.Contains($"situation_ NewColon(2) = OldColon(2): {(b + 2) % 3}__PlacedColon(1) = OldColon(1) :{b}", f.Log);
        Assert.Contains($"newColon = {(b + 1) % 3}", f.Log);
        // The energy spot stays at b + 4, in the lane the second obstacle moved to.
        Assert.Equal(new[] { b + 4 }, Indexes(w2, EnergyTags));

        // The log keeps the lines of the second wave, so the third is checked by an unchanged
        // count and not by their absence.
        int guardLines = f.Log.Count(l => l.StartsWith("situation_"));
        f.Spawner.tot = 0;
        var w3 = f.Wave(b);
        Assert.Equal(new[] { b, (b + 2) % 3 }, Indexes(w3, "Obstacle"));
        Assert.Equal(guardLines, f.Log.Count(l => l.StartsWith("situation_")));
    }

    /// <summary>
    /// An empty list of tags means the digit places no energy cell.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "En100 En50")]
    [InlineData(0, 1, "")]
    [InlineData(0, 2, "")]
    [InlineData(0, 3, "En25")]
    [InlineData(0, 4, "")]
    [InlineData(0, 5, "En100 En50")]
    [InlineData(0, 6, "")]
    [InlineData(0, 7, "")]
    [InlineData(0, 8, "")]
    [InlineData(0, 9, "")]
    [InlineData(1, 0, "En100")]
    [InlineData(1, 1, "")]
    [InlineData(1, 3, "En100")]
    [InlineData(1, 5, "En100")]
    [InlineData(1, 7, "En100")]
    [InlineData(1, 9, "")]
    public void EnergyCellsFollowTheLastDigitOfTheWaveCount(int energyVar, int digit, string allowed)
    {
        using var f = new TrackFixture(energyVar);
        Assert.Equal(energyVar, f.Spawner.EnerLev);
        // Without RemoveEmptyEntries an empty string would split into one empty tag, and the check
        // for no cells would never be reached.
        var allowedTags = allowed.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int tens = 0; tens < 4; tens++)
        {
            // Spawn reads the count before raising it, so the value set here is the one the wave
            // uses. Digit 3 is tried as 3, 13, 23 and 33 to show that the tens don't matter.
            f.Spawner.tot = tens * 10 + digit;
            var cells = f.Wave().Where(p => EnergyTags.Contains(p.tag)).ToList();
            // Exactly one cell may appear, at point 3 because the player stays in lane 1, with
            // either of the allowed tags.
            if (allowedTags.Length == 0) Assert.Empty(cells);
            else Assert.Contains(Assert.Single(cells), allowedTags.Select(t => (3, t)));
        }
    }

    [Fact]
    public void WithoutTheUpgradeTheRoundWavesDrawEitherOfTheFirstTwoCells()
    {
        using var f = new TrackFixture();
        var tags = new HashSet<string>();
        // The choice is random, so many waves are needed to see both cells. The fixture's fixed
        // seed keeps the outcome the same on each run.
        for (int w = 0; w < 40; w++)
        {
            f.Spawner.tot = 10 * w;
            foreach (var p in f.Wave()) tags.Add(p.tag);
        }
        Assert.Equal(new[] { "En100", "En50", "Obstacle" }, tags.Order());
    }

    [Fact]
    public void IntervalShrinksEveryTenWavesDownToItsFloor()
    {
        using var f = new TrackFixture();
        var after = new List<float>();
        for (int w = 0; w < 60; w++) { f.Wave(); after.Add(f.Spawner.distance); }
        for (int w = 0; w < 60; w++)
        {
            // Entry w is the interval after w + 1 waves, so the first cut shows at w = 9. Each cut
            // takes 0.25 off, from 1.3 down to 0.55; a fourth would give 0.30, so the floor of
            // 0.53 applies instead.
            double expected = w < 9 ? 1.3 : w < 19 ? 1.05 : w < 29 ? 0.8 : w < 39 ? 0.55 : 0.53;
            Assert.Equal(expected, after[w], 5);
        }
    }

    [Fact]
    public void TurnSetsTheIntervalToOneSecondAndTheReturnToNineTenths()
    {
        using var f = new TrackFixture();
        // Hold the wave count on a digit that never speeds up, so only the turn moves the interval.
        Assert.True(f.Host.StepUntil(() => { f.Spawner.tot = 1; return f.Spawner.IsAtAngle; }, 41 * 60));
        double turnedAt = f.Host.Engine.Time.time;
        // The moment of the turn varies, so the test accepts a range, with a tenth of a second on
        // top for the frame in which it is noticed. The return is checked the same way, counted
        // from the turn.
        Assert.InRange(turnedAt, 20, 40.1);
        Assert.Equal(1.0f, f.Spawner.distance);
        Assert.False(f.Spawner.IsAtCentre);
        Assert.Equal(new[] { "ToLeft" }, f.Anim.FiredTriggers);
        Assert.Equal(new[] { "Rotate" }, f.Anim2.FiredTriggers);

        Assert.True(f.Host.StepUntil(() => { f.Spawner.tot = 1; return f.Spawner.IsAtCentre; }, 14 * 60));
        Assert.InRange(f.Host.Engine.Time.time - turnedAt, 7 - 1e-4, 13.1);
        Assert.Equal(0.9f, f.Spawner.distance);
        Assert.False(f.Spawner.IsAtAngle);
        // The animators keep their fired triggers in order, so the second list must still begin
        // with the first turn's trigger.
        Assert.Equal(new[] { "ToLeft", "ToCentre" }, f.Anim.FiredTriggers);
        Assert.Equal(new[] { "Rotate", "Normal" }, f.Anim2.FiredTriggers);
    }

    [Fact]
    public void PauseKeepsTheWavesTickingButPlacesNothingAndStopsTheTurn()
    {
        using var f = new TrackFixture(pause: true);
        // 41 seconds is past the latest moment at which an unpaused run turns, so a turn that
        // ignored the pause would show here.
        f.Host.StepSeconds(41);
        Assert.Empty(f.NewPlacements());
        Assert.Equal(0, f.Spawner.tot);
        // The repeating call must survive the pause, since clearing the flag is all the test does
        // to get waves again.
        Assert.True(f.Host.Engine.Scheduler.IsInvoking(f.Spawner, nameof(SpawnManager.Spawn)));
        Assert.True(f.Spawner.IsAtCentre);
        Assert.Empty(f.Anim.FiredTriggers);

        f.Spawner.pause = false;
        // 1.5 seconds is longer than the interval of 1.3, so at least one tick falls inside it
        // wherever the pause ended.
        f.Host.StepSeconds(1.5f);
        Assert.NotEmpty(f.NewPlacements());
        Assert.Equal(1, f.Spawner.tot);
    }

    [Fact]
    public void WithoutAPlayerWavesUseTheCentreLaneAndSayItOnce()
    {
        using var f = new TrackFixture(withPlayer: false);
        Assert.Equal(new[] { 1, 2 }, Indexes(f.Wave(), "Obstacle"));
        Assert.Equal(new[] { 1, 2 }, Indexes(f.Wave(), "Obstacle"));
        // Two waves ran without a player, yet the message may be logged only once.
        Assert.Single(f.Log, l => l.Contains("no player"));
    }
}
