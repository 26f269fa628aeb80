using Trilane.Game.Online;

namespace Trilane.Game.Scenes;

/// <summary>
/// What the scenes are built with: tuning values and the leaderboard's address and codes. The
/// desktop passes the data files' values (with the address of the service it runs); a test
/// passes its own, and gets the scenes that ship.
/// </summary>
public sealed record GameSetup
{
    public Tuning Tuning { get; init; } = Tuning.Default;
    public OnlineSettings Online { get; init; } = OnlineSettings.Default;
    /// <summary>Read when first asked for: only the menu needs it.</summary>
    public Menu.DeploymentSettings Deployment { get => deployment ?? Menu.DeploymentSettings.Default; init => deployment = value; }
    readonly Menu.DeploymentSettings? deployment;

    public static GameSetup Default { get; } = new();
}
