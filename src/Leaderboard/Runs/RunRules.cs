using System.Globalization;
using Trilane.Game.Replay;
using Trilane.Game.Scenes;

namespace Trilane.Leaderboard.Runs;

/// <summary>
/// What a run must be before it is replayed, checked at once on the request's thread: a record
/// that reads, of a version the board counts and of the very build the board replays with,
/// played with the shipped tuning from the pace a run starts at, claiming the score the write
/// names and no more play than a record may hold.
/// </summary>
public sealed class RunRules(LeaderboardSettings settings)
{
    readonly IReadOnlySet<string> versions = settings.ResolvedRunVersions();

    public RunLimits Limits { get; } = RunLimits.Default with { MaxFileBytes = settings.MaxRunBytes };

    /// <summary>The record, or null with the verdict that refuses it.</summary>
    public RunRecord? Read(ReadOnlyMemory<byte> file, long score, out RunVerdict? refusal)
    {
        refusal = null;
        if (file.Length == 0)
        {
            refusal = RunVerdict.Malformed("a score counts only with the run that reached it, sent as the request's body; this game is too old for this board");
            return null;
        }
        if (!RunRecordFile.TryRead(file, Limits, out var record, out string why))
        {
            refusal = RunVerdict.Malformed(why);
            return null;
        }
        var start = record!.Start;
        if (!versions.Contains(start.Version))
            refusal = RunVerdict.Refused($"this board counts runs of version {string.Join(", ", versions.Order(StringComparer.Ordinal))}; this run was played on {Shown(start.Version)}");
        else if (start.Build != RunBuild.Id)
            refusal = RunVerdict.Refused($"it was made by another build of version {Shown(start.Version)} than the board's, which cannot replay it exactly");
        else if (start.Tuning != Tuning.Default)
            refusal = RunVerdict.Refused("it was played with other tuning than the game ships");
        // A run starts at the game's own pace; one begun slowed down would be played in slow motion.
        else if (start.Clock.TimeScale != 1)
            refusal = RunVerdict.Refused("it starts at another pace than a run does");
        else if (record.Outcome.Points != score)
            refusal = RunVerdict.Refused(string.Create(CultureInfo.InvariantCulture, $"the write names {score} points, but the run claims {record.Outcome.Points}"));
        else if (record.Outcome.End == RunEnd.None)
            refusal = RunVerdict.Refused("the run it records does not end");
        return refusal == null ? record : null;
    }

    /// <summary>A version as a refusal shows it: at most 32 plain characters.</summary>
    static string Shown(string version)
    {
        var plain = new string(version.Where(c => c is >= ' ' and < '\x7f').Take(32).ToArray());
        return plain.Length == 0 ? "(none)" : plain;
    }
}
