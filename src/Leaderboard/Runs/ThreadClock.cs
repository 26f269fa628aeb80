using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Trilane.Leaderboard.Runs;

/// <summary>
/// The processor time one thread has used, readable from another thread (the replays' watchdog),
/// and the lowest scheduling priority for the thread that asks. On Linux both are the thread's
/// own (its CPU-time clock, its nice value); elsewhere the clock is the time since the thread
/// asked (never less than its processor time, so a cap on it is never more lenient) and the
/// priority is the runtime's lowest.
/// </summary>
public sealed class ThreadClock
{
    // Linux's thread clocks have negative ids.
    readonly int? clockId;
    readonly long startedAt = Stopwatch.GetTimestamp();

    ThreadClock(int? clockId) => this.clockId = clockId;

    /// <summary>Whether the clock counts the thread's processor time (else real time).</summary>
    public bool CountsProcessorTime => clockId != null;

    /// <summary>The clock of the calling thread.</summary>
    public static ThreadClock OfThisThread()
    {
        if (!OperatingSystem.IsLinux()) return new ThreadClock(null);
        try
        {
            return new ThreadClock(pthread_getcpuclockid(pthread_self(), out int id) == 0 && clock_gettime(id, out _) == 0 ? id : null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new ThreadClock(null);
        }
    }

    /// <summary>Processor time used by the thread (or real time since the clock was made, see above).</summary>
    public TimeSpan Elapsed
    {
        get
        {
            if (clockId is int id && clock_gettime(id, out var t) == 0) return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
            return Stopwatch.GetElapsedTime(startedAt);
        }
    }

    /// <summary>
    /// Makes the calling thread the last to be given a processor: reads and writes on the
    /// request threads go first, and replays use what is left.
    /// </summary>
    public static void LowerThisThread()
    {
        try { Thread.CurrentThread.Priority = ThreadPriority.Lowest; }
        catch (Exception e) when (e is ThreadStateException or PlatformNotSupportedException) { }
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // On Linux a thread is a task of its own, and its nice value is its own.
            setpriority(0, gettid(), 19);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    static extern nuint pthread_self();

    [DllImport("libc", SetLastError = true)]
    static extern int pthread_getcpuclockid(nuint thread, out int clockId);

    [DllImport("libc", SetLastError = true)]
    static extern int clock_gettime(int clockId, out TimeSpec time);

    [DllImport("libc", SetLastError = true)]
    static extern int gettid();

    [DllImport("libc", SetLastError = true)]
    static extern int setpriority(int which, int who, int priority);
}
