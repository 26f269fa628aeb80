using Trilane.Game.Replay;

namespace Trilane.Leaderboard.Runs;

/// <summary>
/// What checking a run gave: counted, with the score it proves and its public record to keep,
/// or refused with the answer's status and one line saying why. 4xx is the run's own fault and
/// sending it again cannot help; 503 (with <see cref="RetryAfter"/>) is the board's, and can.
/// </summary>
public sealed record RunVerdict(int Status, string Line)
{
    /// <summary>The public form of the record (see <see cref="PublicRun"/>), as a file; null when refused.</summary>
    public byte[]? Kept { get; init; }
    /// <summary>What the replay reached, when it played.</summary>
    public RunOutcome? Reached { get; init; }
    /// <summary>Seconds a client should wait before it sends again (a 429 or 503), else 0.</summary>
    public int RetryAfter { get; init; }

    public bool Counted => Kept != null;

    public static RunVerdict Refused(string why) => new(422, "the run does not count: " + why);

    public static RunVerdict Malformed(string why) => new(400, "the run record is refused: " + why);

    public static RunVerdict Busy(string why, int retryAfter = 5) => new(503, why) { RetryAfter = retryAfter };
}
