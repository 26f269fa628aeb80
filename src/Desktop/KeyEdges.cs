using Trilane.Platform;

namespace Trilane.Desktop;

/// <summary>
/// Turns what raylib reports of one key at one poll into the engine's key events. Raylib compares
/// key states from poll to poll, so a key pressed and released between two polls shows no edge at
/// all; its queue of pressed keys still holds it, and such a tap becomes a press and a release.
/// </summary>
public static class KeyEdges
{
    /// <param name="pressed">The key went down since the last poll (raylib's queue or its edge).</param>
    /// <param name="down">The key is down now.</param>
    /// <param name="released">The key went up since the last poll, by raylib's state compare.</param>
    public static void Queue(InputState input, string name, string? alias, bool pressed, bool down, bool released)
    {
        if (pressed)
        {
            input.QueueKeyDown(name);
            if (alias != null) input.QueueKeyDown(alias);
        }
        if (released || (pressed && !down))
        {
            input.QueueKeyUp(name);
            if (alias != null) input.QueueKeyUp(alias);
        }
    }
}
