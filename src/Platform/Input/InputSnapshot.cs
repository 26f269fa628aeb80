using System.Numerics;

namespace Trilane.Platform;

/// <summary>
/// The input a frame inherits from the one before: the screen's size, the pointer, whether the
/// button is held, the held keys (in ordinal order) and the touches. A recording starts from
/// one and a replay restores it, so the first recorded frame meets the same input.
/// </summary>
public sealed record InputSnapshot(Vector2 ScreenSize, Vector2 Pointer, bool MouseHeld, IReadOnlyList<string> HeldKeys, IReadOnlyList<Touch> Touches)
{
    public static InputSnapshot Default { get; } = new(new Vector2(1280, 720), Vector2.Zero, false, Array.Empty<string>(), Array.Empty<Touch>());
}
