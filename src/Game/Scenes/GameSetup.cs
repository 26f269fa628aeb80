namespace Trilane.Game.Scenes;

/// <summary>
/// What the scenes are built with: tuning values and (later) the online settings. The desktop
/// passes the data files' values; a test passes its own, and gets the scenes that ship.
/// </summary>
public sealed record GameSetup
{
    public Tuning Tuning { get; init; } = Tuning.Default;

    public static GameSetup Default { get; } = new();
}
