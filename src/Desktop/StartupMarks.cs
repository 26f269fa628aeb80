using System.Diagnostics;

namespace Trilane.Desktop;

/// <summary>
/// Named moments of the start, in milliseconds since the process began, printed by --stats beside
/// the first frame so a slow start shows which step it spent its time in.
/// </summary>
public static class StartupMarks
{
    static readonly object gate = new();
    static readonly List<(string name, long at)> marks = new();

    public static void Mark(string name)
    {
        long now = Stopwatch.GetTimestamp();
        lock (gate) marks.Add((name, now));
    }

    /// <summary>"name 123, name 456": each mark's time since launch, in the order they were made.</summary>
    public static string Summarize()
    {
        // The process start is read once, at the end: reading it costs more than a mark.
        var sinceLaunch = DateTime.Now - Process.GetCurrentProcess().StartTime;
        long now = Stopwatch.GetTimestamp();
        lock (gate)
            return string.Join(", ", marks.Select(m =>
                FormattableString.Invariant($"{m.name} {sinceLaunch.TotalMilliseconds - Stopwatch.GetElapsedTime(m.at, now).TotalMilliseconds:0}")));
    }
}
