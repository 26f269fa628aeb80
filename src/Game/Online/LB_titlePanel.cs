using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>The leaderboard screen's way back to the menu: its back control and Escape.</summary>
public sealed class LB_titlePanel : Behaviour
{
    public const int MenuBuildIndex = 1;
    bool started;

    protected override void Start() => started = true;

    public void Back()
    {
        if (started) Engine.LoadScene(MenuBuildIndex);
    }

    protected override void Update()
    {
        if (Input.EscapeDown) Engine.LoadScene(MenuBuildIndex);
    }
}
