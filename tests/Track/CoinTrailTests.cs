/*
 * Drives the spawner's coin trails frame by frame and checks their length, pace, lane shifts,
 * restart and end on pause. A trail is a chain of timed Scoin calls that share the spawner's
 * fields, so the tests set those fields, step the host and read back what was placed.
 * NewPlacements is also called with its result dropped, so that a later call reports just what
 * came after. Waves could start trails of their own, so the longer runs set tot before each step.
 */
using Trilane.Platform;

namespace Trilane.Tests.Track;

[Collection("Scenes")]
public class CoinTrailTests
{
    /// <summary>Starts a trail of <paramref name="length"/> coins as a wave would, from spawn index <paramref name="start"/>.</summary>
    static void StartTrail(TrackFixture f, int length, int start = 0)
    {
        // The fields are set before the call is scheduled, because Scoin runs 0.15 s later and
        // works from what it finds then.
        f.Spawner.CoinTot = 0;
        f.Spawner.n = length;
        f.Spawner.rand = start;
        f.Spawner.Invoke("Scoin", 0.15f);
    }

    /// <summary>A seed whose wave, after drawing its column, draws a trail (1 or 2 from [0, 3)).</summary>
    static int SeedStartingATrail()
    {
        for (int s = 1; ; s++)
        {
            var r = new GameRandom(s);
            // This draw stands for the wave's column and is thrown away. The order must match that
            // of Spawn, or the seed found here would not start a trail there.
            r.Range(0, 3);
            if (r.Range(0, 3) != 0) return s;
        }
    }

    /// <summary>Steps frames, holding the waves off the trail digits, and counts each rise of the lane shift.</summary>
    static int StepCountingShifts(TrackFixture f, float seconds)
    {
        int shifts = 0, last = f.Spawner.d;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            f.Spawner.tot = 1;
            f.Host.Step();
            // A step up by exactly one counts, and a drop back does not.
            if (f.Spawner.d == last + 1) shifts++;
            last = f.Spawner.d;
        }
        return shifts;
    }

    /// <summary>
    /// A trail that ends right on a shift point counts one shift more than a slightly longer one:
    /// 15 coins give 2 where 20 give 1, and 30 give 3 where 35 give 2.
    /// </summary>
    [Theory]
    [InlineData(12, 0)]
    [InlineData(20, 1)]
    [InlineData(15, 2)]
    [InlineData(35, 2)]
    [InlineData(30, 3)]
    public void TrailShiftsItsLaneAtFifteenAndThirtyCoins(int length, int shifts)
    {
        using var f = new TrackFixture();
        f.Host.Step(); // the first wave
        f.NewPlacements();
        StartTrail(f, length);
        // The time allowed is the first delay, 0.08 s a coin and one second to spare: 12 coins get
        // 2.11 s, or 126 frames.
        Assert.Equal(shifts, StepCountingShifts(f, 0.15f + 0.08f * length + 1));
        var coins = f.NewPlacements().Where(p => p.tag == "Coin").ToList();
        Assert.Equal(length, coins.Count);
        Assert.Equal(0, coins[0].index);
        Assert.InRange(f.Spawner.d, 0, 2);
        Assert.All(coins, c => Assert.InRange(c.index, 0, 3));
    }

    [Fact]
    public void ACoinTrailPlacesOneCoinEveryEightHundredthsOfASecond()
    {
        using var f = new TrackFixture();
        f.Host.Step();
        StartTrail(f, 10, start: 2);
        f.Host.Step(9); // 0.15 s
        f.NewPlacements();
        var times = new List<double>();
        for (int i = 0; i < 60 && times.Count < 3; i++)
        {
            f.Host.Step();
            if (f.NewPlacements().Any(p => p.tag == "Coin")) times.Add(f.Host.Engine.Time.time);
        }
        Assert.Equal(3, times.Count);
        // Coins appear on whole frames. At 60 frames a second 0.08 s is 4.8 frames, so a coin
        // shows on the fifth, after 0.083 s, which the extra frame of tolerance admits.
        Assert.InRange(times[2] - times[1], 0.08 - 1e-4, 0.08 + f.Host.FrameTime);
    }

    [Fact]
    public void ATrailStartedByAWaveResetsTheRunningOneAndBothChainsStopAtTheNewLength()
    {
        using var f = new TrackFixture();
        f.Host.Step();
        StartTrail(f, 39);
        f.Host.Step(9 + 5 * 5); // the first coins of the running trail
        Assert.InRange(f.Spawner.CoinTot, 3, 10);
        int before = f.NewPlacements().Count(p => p.tag == "Coin");
        Assert.Equal(f.Spawner.CoinTot, before);

        // A wave on a trail digit whose second draw (after its column) starts a trail.
        f.Host.Engine.Random.Reseed(SeedStartingATrail());
        f.Spawner.tot = 2;
        f.Spawner.Spawn();
        Assert.InRange(f.Spawner.wantToSpawn, 1, 2);
        f.NewPlacements();
        Assert.Equal(0, f.Spawner.CoinTot);
        Assert.InRange(f.Spawner.n, 10, 39);
        Assert.InRange(f.Spawner.rand, 0, 3);
        int length = f.Spawner.n;

        // Two chains now count on the same CoinTot, so together they must place the new length and
        // no more. Six seconds is ample, since even 39 coins at one chain's pace take a little
        // over three.
        for (int i = 0; i < 6 * 60; i++) { f.Spawner.tot = 1; f.Host.Step(); }
        int after = f.NewPlacements().Count(p => p.tag == "Coin");
        Assert.Equal(length, f.Spawner.CoinTot);
        Assert.Equal(length, after);
    }

    [Fact]
    public void PauseEndsARunningTrail()
    {
        using var f = new TrackFixture();
        f.Host.Step();
        StartTrail(f, 30);
        f.Host.Step(20);
        f.Spawner.pause = true;
        int placed = f.Spawner.CoinTot;
        // Ten frames are about 0.17 s, longer than the gap between coins, so the next call falls
        // due during the pause. The two seconds after it show that the chain does not resume.
        f.Host.Step(10);
        f.Spawner.pause = false;
        f.Host.Step(120);
        Assert.Equal(placed, f.Spawner.CoinTot);
    }
}
