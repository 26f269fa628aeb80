namespace Trilane.Game.Replay;

/// <summary>
/// What a record may claim before it is read further. Replaying costs about a frame's step per
/// frame, so the frames and the play time a record claims bound the work it asks for; a record
/// past them is refused before any of it is replayed.
/// </summary>
public sealed record RunLimits
{
    /// <summary>The whole file.</summary>
    public int MaxFileBytes { get; init; } = 8 * 1024 * 1024;
    /// <summary>The frames once unpacked.</summary>
    public int MaxFrameLogBytes { get; init; } = 32 * 1024 * 1024;
    /// <summary>Two hours of play at 60 frames a second, with room for a faster screen now and then.</summary>
    public int MaxFrames { get; init; } = 500_000;
    /// <summary>Two hours.</summary>
    public double MaxPlaySeconds { get; init; } = 2 * 60 * 60;

    public static RunLimits Default { get; } = new();
}
