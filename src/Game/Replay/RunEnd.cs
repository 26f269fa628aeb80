namespace Trilane.Game.Replay;

/// <summary>How a run ended; the numbers are part of the record format.</summary>
public enum RunEnd : byte
{
    /// <summary>Not ended (yet).</summary>
    None = 0,
    /// <summary>The lives ran out.</summary>
    Crashed = 1,
    /// <summary>The energy ran out.</summary>
    NoEnergy = 2,
    /// <summary>An edge fall.</summary>
    Fell = 3,
    /// <summary>Ended by a call with no stop before it.</summary>
    Other = 4,
}

/// <summary>What a run reached: how it ended, its score and coins, and when.</summary>
/// <param name="Frames">The frame in which it ended, counted from the first frame of the run.</param>
/// <param name="PlaySeconds">The frame times up to its end, added up: real seconds, pauses included.</param>
public sealed record RunOutcome(RunEnd End, int Points, int Coins, int Frames, double PlaySeconds)
{
    public static RunOutcome NotEnded { get; } = new(RunEnd.None, 0, 0, 0, 0);

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Points} points, {Coins} coins, {Describe(End)}, after {Frames} frames ({RunRecord.Clock(PlaySeconds)} of play)");

    public static string Describe(RunEnd end) => end switch
    {
        RunEnd.None => "not ended",
        RunEnd.Crashed => "out of lives",
        RunEnd.NoEnergy => "out of energy",
        RunEnd.Fell => "fell off the edge",
        _ => "ended",
    };
}
