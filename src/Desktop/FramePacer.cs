using System.Diagnostics;

namespace Trilane.Desktop;

/// <summary>The pacer's view of time: a clock in seconds, a short sleep and a brief spin.</summary>
public interface IPacerClock
{
    double Now { get; }
    /// <summary>Asks the system for a one-millisecond sleep, which may take longer.</summary>
    void Sleep();
    /// <summary>A moment of busy waiting, for the last stretch before a deadline.</summary>
    void Spin();
}

/// <summary>
/// Holds the window to its frame rate on an absolute schedule: the frame's work done, it waits
/// for the frame's slot to end and the picture is shown then, so the work's own jitter never
/// moves a present. It waits itself rather than leaving that to raylib, so it keeps reading input
/// as it waits: a click or a key tap that begins and ends between two frames still reaches the game.
/// <para>Each present is due one period after the last one's due time. A frame that is late is
/// shown at once and the next one starts at once: a little late (within <see cref="KeepSchedule"/>)
/// keeps the schedule, so the next slot is a little shorter and the average rate holds; later
/// than that, the schedule starts again from that present, so the next frame gets a whole slot
/// rather than rushing, and no frame ever waits out an extra slot.</para>
/// <para>How long a sleep really takes is measured as it goes (<see cref="SleepCost"/>), not
/// assumed: the pacer sleeps only while the time left exceeds that, and spins for the rest.</para>
/// </summary>
public sealed class FramePacer
{
    /// <summary>Lateness under this keeps the schedule; more starts it again from the late present.</summary>
    public const double KeepSchedule = 0.002;
    /// <summary>Input is read at least this often while waiting.</summary>
    public const double PollEvery = 0.001;
    /// <summary>A sleep is not begun when less than its measured cost and this margin are left.</summary>
    const double SleepMargin = 0.0003;

    readonly IPacerClock clock;
    readonly SleepGauge gauge = new();
    double due = double.NaN;
    int rate;

    public FramePacer() : this(new SystemClock()) { }

    public FramePacer(IPacerClock clock) => this.clock = clock;

    /// <summary>When the coming present is due (seconds on the pacer's clock); NaN until the schedule starts.</summary>
    public double Due => due;

    /// <summary>What a one-millisecond sleep has been taking lately, in seconds (a high mark of the last 64).</summary>
    public double SleepCost => gauge.Cost;

    /// <summary>Frames the schedule had to start again from, because they came later than <see cref="KeepSchedule"/>.</summary>
    public int Restarts { get; private set; }

    /// <summary>
    /// Call once the frame is drawn (and the driver has finished it), right before it is shown:
    /// waits until its slot ends, reading input about once a millisecond through <paramref name="poll"/>.
    /// With <paramref name="fps"/> 0 or less nothing is waited for and the schedule is dropped.
    /// </summary>
    public void WaitForSlot(int fps, Action poll)
    {
        if (fps <= 0)
        {
            due = double.NaN;
            rate = 0;
            return;
        }
        double period = 1.0 / fps;
        double now = clock.Now;
        if (fps != rate || double.IsNaN(due))
        {
            // The first paced frame (or a new rate) is shown at once and sets the schedule.
            rate = fps;
            due = now + period;
            return;
        }
        if (now >= due)
        {
            // Late: shown at once. A little late keeps the schedule; more starts it from here.
            if (now - due > KeepSchedule) { due = now; Restarts++; }
            due += period;
            return;
        }
        double lastPoll = double.NegativeInfinity;
        while (true)
        {
            now = clock.Now;
            double left = due - now;
            if (left <= 0) break;
            if (now - lastPoll >= PollEvery)
            {
                poll();
                lastPoll = now;
                continue;
            }
            if (left > gauge.Cost + SleepMargin)
            {
                double before = clock.Now;
                clock.Sleep();
                gauge.Add(clock.Now - before);
            }
            else clock.Spin();
        }
        due += period;
    }

    /// <summary>
    /// The cost of a short sleep as measured: a high mark (the ninth tenth) of the recent ones, so
    /// a slow spell is heeded at once while one stray sleep does not make every frame spin.
    /// </summary>
    sealed class SleepGauge
    {
        const int Window = 64;
        readonly double[] recent = new double[Window];
        readonly double[] sorted = new double[Window];
        int next, count;

        /// <summary>Until sleeps have been seen, a generous guess: a sleep may take two milliseconds.</summary>
        public double Cost { get; private set; } = 0.002;

        public void Add(double seconds)
        {
            recent[next] = seconds;
            next = (next + 1) % Window;
            if (count < Window) count++;
            Array.Copy(recent, sorted, count);
            Array.Sort(sorted, 0, count);
            Cost = sorted[Math.Min(count - 1, (int)(count * 0.9))];
        }
    }

    sealed class SystemClock : IPacerClock
    {
        public double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        public void Sleep() => Thread.Sleep(1);
        public void Spin() => Thread.SpinWait(20);
    }
}
