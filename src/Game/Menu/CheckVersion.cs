using Trilane.Platform;

namespace Trilane.Game.Menu;

/// <summary>The start screen. For now it moves straight on to the menu (build index 1).</summary>
public sealed class CheckVersion : Behaviour
{
    protected override void Awake() => Engine.LoadScene(Ui.MenuIndex);
}
