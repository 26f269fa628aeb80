using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>
/// The way out of the maintenance console, which no scene leads back from: its quit control,
/// and Escape, the back key of every other screen.
/// </summary>
public sealed class ConsoleQuit : Behaviour
{
    protected override void Update()
    {
        if (Input.EscapeDown) Quit();
    }

    public void Quit()
    {
        Log("maintenance console closed");
        Engine.Quit();
    }
}
