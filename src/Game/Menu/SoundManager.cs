using Trilane.Platform;

namespace Trilane.Game.Menu;

/// <summary>Hands the menu's music over to the game's when play starts.</summary>
public sealed class SoundManager : Behaviour
{
    public GameObject? SoundMenu, SoundGame;

    public void PressStart()
    {
        SoundMenu?.SetActive(false);
        SoundGame?.SetActive(true);
    }
}
