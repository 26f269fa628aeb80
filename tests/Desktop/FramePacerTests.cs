using Trilane.Desktop;

namespace Trilane.Tests.Desktop;

/// <summary>The pacer against a clock the test moves: every sleep and spin advances it, so the schedule is exact and no test waits on the wall clock.</summary>
public class FramePacerTests
{
    sealed class FakeClock : IPacerClock
    {
        public double Now { get; set; } = 100;
        /// <summary>What one requested millisecond of sleep really takes.</summary>
        public double SleepTakes { get; set; } = 0.0011;
        public int Sleeps, Spins;
        public void Sleep() { Now += SleepTakes; Sleeps++; }
        public void Spin() { Now += 0.00002; Spins++; }
        public void Work(double seconds) => Now += seconds;
    }

    const double Period = 1.0 / 60;

    [Fact]
    public void OnTimeFramesAreShownOnAnAbsoluteScheduleWhateverTheirWorkTook()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        pacer.WaitForSlot(60, () => { });
        double start = clock.Now;
        // Work that jitters from 4 to 14 ms: each frame is still shown at its slot's end.
        double[] work = { 0.004, 0.014, 0.009, 0.0135, 0.005, 0.012 };
        for (int i = 0; i < work.Length; i++)
        {
            clock.Work(work[i]);
            pacer.WaitForSlot(60, () => { });
            Assert.InRange(clock.Now - (start + (i + 1) * Period), 0, 0.00005);
        }
        Assert.Equal(0, pacer.Restarts);
    }

    [Fact]
    public void ALateFrameIsShownAtOnceAndTheNextGetsOneWholeSlotNotTwo()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        pacer.WaitForSlot(60, () => { });
        clock.Work(0.025); // eight milliseconds late
        double late = clock.Now;
        pacer.WaitForSlot(60, () => { });
        Assert.Equal(late, clock.Now); // not held back to the following slot
        Assert.Equal(1, pacer.Restarts);
        clock.Work(0.005);
        pacer.WaitForSlot(60, () => { });
        Assert.InRange(clock.Now - late, Period, Period + 0.00005);
    }

    [Fact]
    public void AFrameALittleLateKeepsTheScheduleSoTheRateHolds()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        pacer.WaitForSlot(60, () => { });
        double start = clock.Now;
        clock.Work(Period + 0.001); // within the schedule's tolerance
        pacer.WaitForSlot(60, () => { });
        clock.Work(0.004);
        pacer.WaitForSlot(60, () => { });
        Assert.InRange(clock.Now - (start + 2 * Period), 0, 0.00005);
        Assert.Equal(0, pacer.Restarts);
    }

    [Theory]
    [InlineData(0.0011)]
    [InlineData(0.004)]  // a busy machine: a 1 ms sleep takes 4 ms
    [InlineData(0.009)]
    public void SleepsAreMeasuredAndNeverCarryAFramePastItsSlot(double sleepTakes)
    {
        var clock = new FakeClock { SleepTakes = sleepTakes };
        var pacer = new FramePacer(clock);
        pacer.WaitForSlot(60, () => { });
        double start = clock.Now;
        for (int i = 1; i <= 30; i++)
        {
            clock.Work(0.003);
            pacer.WaitForSlot(60, () => { });
            Assert.InRange(clock.Now - (start + i * Period), 0, 0.00005);
        }
        Assert.Equal(sleepTakes, pacer.SleepCost, 6);
        Assert.True(clock.Sleeps > 0, "a long wait still sleeps for most of it");
    }

    [Fact]
    public void InputIsReadAboutEveryMillisecondWhileWaiting()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        pacer.WaitForSlot(60, () => { });
        var polls = new List<double>();
        clock.Work(0.002);
        pacer.WaitForSlot(60, () => polls.Add(clock.Now));
        // About fourteen milliseconds of waiting: a reading at least every 1.2 ms of it.
        Assert.InRange(polls.Count, 10, 16);
        for (int i = 1; i < polls.Count; i++) Assert.InRange(polls[i] - polls[i - 1], 0.001, 0.0012 + 1e-9);
    }

    [Fact]
    public void WithoutATargetRateNothingWaitsAndALaterRateStartsAFreshSchedule()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        pacer.WaitForSlot(60, () => { });
        double before = clock.Now;
        pacer.WaitForSlot(0, () => throw new InvalidOperationException("no reading without a wait"));
        Assert.Equal(before, clock.Now);
        Assert.True(double.IsNaN(pacer.Due));
        clock.Work(1);
        pacer.WaitForSlot(60, () => { });
        Assert.Equal(before + 1, clock.Now); // the first paced frame is shown at once
        Assert.Equal(clock.Now + Period, pacer.Due, 9);
    }
}
