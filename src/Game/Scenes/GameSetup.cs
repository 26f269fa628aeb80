using Trilane.Game.Online;

namespace Trilane.Game.Scenes;

/// <summary>
/// What the scenes are built with: tuning values, the leaderboard's address and codes, and the build. The
/// desktop passes the data files' values (with the address of the service it runs); a test
/// passes its own, and gets the scenes that ship.
/// </summary>
public sealed record GameSetup
{
    public Tuning Tuning { get; init; } = Tuning.Default;
    public OnlineSettings Online { get; init; } = OnlineSettings.Default;
    /// <summary>The build's version and platform, which the start screen checks against the published lists.</summary>
    public GameBuild Build { get; init; } = GameBuild.Current;
    /// <summary>Where finished runs are kept (the desktop's last-run file); none by default.</summary>
    public Replay.RunArchive? Runs { get; init; }
    /// <summary>Read when first asked for: only the menu needs it.</summary>
    public Menu.DeploymentSettings Deployment { get => deployment ?? Menu.DeploymentSettings.Default; init => deployment = value; }
    readonly Menu.DeploymentSettings? deployment;

    public static GameSetup Default { get; } = new();
}
