using Trilane.Platform;

namespace Trilane.Game.Run;

/// <summary>A stand-in target for direction buttons: its operations do nothing.</summary>
public sealed class Movements : Behaviour
{
    public void ButtonUp() { }
    public void ButtonDown() { }
    public void ButtonLeft() { }
    public void ButtonRight() { }
}
