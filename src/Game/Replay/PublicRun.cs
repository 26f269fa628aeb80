using Trilane.Platform;

namespace Trilane.Game.Replay;

/// <summary>
/// A record fit to be shown to anyone: the board keeps and answers this form only. A record
/// holds every key the run's input took and whatever was typed while it played, so letters
/// typed by mistake (a message, a password) while the game had the keyboard would travel with
/// it. The public form keeps the keys a run reads (the lane keys, Escape, the keys that move and
/// press the panels' focus) and no typed text: no part of the run scene reads anything else,
/// so it replays to the same end. What else a record holds is no secret: the seed, the tuning,
/// what the player owned and wore (upgrades, wallet, record, skin, terrain), the clock, the
/// screen size, the pointer and the frame times.
/// </summary>
public static class PublicRun
{
    /// <summary>The keys a run scene reads: the run, the focus navigator of its panels, the free mode's keys.</summary>
    public static readonly IReadOnlySet<string> Keys = new HashSet<string>(StringComparer.Ordinal)
    {
        "a", "d", "w", "s", "left", "right", "up", "down", "escape", "enter", "space", "tab", "shift",
    };

    /// <summary>The record without other keys or typed text, or null with the reason its frames cannot be read.</summary>
    public static RunRecord? Of(RunRecord record, out string? problem)
    {
        var (frames, count, seconds, start, why) = FrameLogFilter.Rewrite(record.FrameLog, record.Frames, record.Start.Input, Keys.Contains, keepText: false);
        problem = why;
        if (frames == null) return null;
        return record with { Start = record.Start with { Input = start }, FrameLog = frames, Frames = count, PlaySeconds = seconds };
    }
}
