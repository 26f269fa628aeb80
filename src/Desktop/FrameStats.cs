using System.Globalization;

namespace Trilane.Desktop;

/// <summary>What a stretch of frames cost: the frame-time summary that --stats prints and the bench reports.</summary>
public readonly record struct FrameSummary(int Frames, double MedianMs, double P99Ms, double MaxMs, int MissedSlots)
{
    public double MissedShare => Frames == 0 ? 0 : (double)MissedSlots / Frames;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Frames} frames, median {MedianMs:0.00} ms, p99 {P99Ms:0.00} ms, max {MaxMs:0.00} ms, missed 60 Hz slots {MissedSlots} ({MissedShare * 100:0.0} %)");
}

/// <summary>
/// Frame intervals as the player sees them (from one presented frame to the next): every one for
/// the summary, and the most recent ones for the overlay's graph. Recording allocates only when
/// the full list grows.
/// </summary>
public sealed class FrameStats
{
    public const double BudgetMs = 1000.0 / 60.0;
    /// <summary>A frame this much over its slot still counts as on time: the timer's own jitter.</summary>
    public const double ToleranceMs = 1.0;
    public const int RecentCount = 120;

    readonly List<float> all = new(1 << 14);
    readonly float[] recent = new float[RecentCount];
    int head;

    public int Count => all.Count;

    /// <summary>The i-th interval recorded, in milliseconds.</summary>
    public float this[int i] => all[i];

    public void Add(double ms)
    {
        all.Add((float)ms);
        recent[head] = (float)ms;
        head = (head + 1) % RecentCount;
    }

    /// <summary>The i-th most recent frames, oldest first (i from 0 to <see cref="RecentCount"/> - 1); 0 before any frame.</summary>
    public float Recent(int i) => recent[(head + i) % RecentCount];

    public float Last => recent[(head + RecentCount - 1) % RecentCount];

    /// <summary>Frames per second over the recent frames.</summary>
    public double RecentFps
    {
        get
        {
            double sum = 0;
            int n = Math.Min(RecentCount, all.Count);
            for (int i = RecentCount - n; i < RecentCount; i++) sum += Recent(i);
            return sum > 0 ? n * 1000.0 / sum : 0;
        }
    }

    public FrameSummary Summarize(int skip = 0) => Summarize(all.Skip(skip).Select(x => (double)x).ToArray());

    /// <summary>
    /// Slots of a 60 Hz display the frame let pass without a new picture: none up to the budget
    /// (with a little tolerance), one for a frame up to two budgets long, and so on.
    /// </summary>
    public static int MissedSlots(double intervalMs) =>
        intervalMs <= BudgetMs + ToleranceMs ? 0 : (int)Math.Ceiling((intervalMs - ToleranceMs) / BudgetMs) - 1;

    public static FrameSummary Summarize(IReadOnlyList<double> intervals)
    {
        if (intervals.Count == 0) return new FrameSummary(0, 0, 0, 0, 0);
        var sorted = intervals.ToArray();
        Array.Sort(sorted);
        int missed = 0;
        foreach (var ms in intervals) missed += MissedSlots(ms);
        return new FrameSummary(sorted.Length, Percentile(sorted, 0.5), Percentile(sorted, 0.99), sorted[^1], missed);
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
