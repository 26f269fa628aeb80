using System.Globalization;
using Trilane.Game.Scenes;
using Trilane.Platform;

namespace Trilane.Game.Replay;

/// <summary>
/// Where a recorded run started: the build, the seed its spawns are drawn from, the tuning,
/// what the player owned, the clock and the input it began with.
/// </summary>
public sealed record RunStart(string Build, string Version, int Seed, Tuning Tuning, OwnedItems Owned, ClockState Clock, InputSnapshot Input);

/// <summary>
/// A recorded run: how it started, what it reached, and its frames (the frame time and the
/// input of each, as <see cref="FrameLogWriter"/> writes them). Replaying the frames from the
/// start reaches the outcome again, frame for frame. <see cref="RunRecordFile"/> stores it.
/// </summary>
public sealed record RunRecord(RunStart Start, RunOutcome Outcome, int Frames, double PlaySeconds, ReadOnlyMemory<byte> FrameLog)
{
    /// <summary>A duration as the log and the command line say it: 3:02.5, or 1:04:09.</summary>
    public static string Clock(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds)) return "?";
        var t = TimeSpan.FromSeconds(Math.Min(seconds, TimeSpan.MaxValue.TotalSeconds - 1));
        return t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Minutes}:{t.Seconds:00}.{t.Milliseconds / 100}");
    }
}
