using System.Numerics;
using Raylib_cs;
using Trilane.Desktop.X11;
using Trilane.Platform;

namespace Trilane.Desktop;

/// <summary>Turns raylib's keyboard, mouse and gamepad into the engine's input events.</summary>
public sealed class InputMapper
{
    static readonly (KeyboardKey Key, string Name, string? Alias)[] keys = BuildKeys();
    readonly InputState input;
    readonly HashSet<KeyboardKey> queued = new();
    readonly RawButtons? rawButtons;

    /// <param name="rawButtons">The X server's own record of the left button, when it can be had: raylib's
    /// state compare loses a press and release that arrive together.</param>
    public InputMapper(InputState input, RawButtons? rawButtons = null)
    {
        this.input = input;
        this.rawButtons = rawButtons;
    }

    /// <summary>Whether the window's focus reaches the game; a scripted run plays the same whichever window has it.</summary>
    public bool FollowsFocus { get; set; } = true;

    // Keys the window itself answers (fullscreen, the frame-time overlay), kept until it asks.
    static readonly KeyboardKey[] hostKeys = { KeyboardKey.F11, KeyboardKey.F3 };
    readonly HashSet<KeyboardKey> hostKeysPressed = new();

    static (KeyboardKey, string, string?)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string, string?)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, ((char)('a' + i)).ToString(), null));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, ((char)('0' + i)).ToString(), null));
        list.Add((KeyboardKey.Escape, "escape", null));
        list.Add((KeyboardKey.Space, "space", null));
        list.Add((KeyboardKey.Enter, "enter", null));
        list.Add((KeyboardKey.KpEnter, "enter", null));
        list.Add((KeyboardKey.Backspace, "backspace", null));
        list.Add((KeyboardKey.F11, "f11", null));
        // Menu focus: Tab / Shift+Tab.
        list.Add((KeyboardKey.Tab, "tab", null));
        list.Add((KeyboardKey.LeftShift, "shift", null));
        list.Add((KeyboardKey.RightShift, "shift", null));
        // The arrows also steer as the letter keys do.
        list.Add((KeyboardKey.Left, "left", "a"));
        list.Add((KeyboardKey.Right, "right", "d"));
        list.Add((KeyboardKey.Up, "up", "w"));
        list.Add((KeyboardKey.Down, "down", "s"));
        // Paging through a list of rows.
        list.Add((KeyboardKey.PageUp, "pageup", null));
        list.Add((KeyboardKey.PageDown, "pagedown", null));
        list.Add((KeyboardKey.Home, "home", null));
        list.Add((KeyboardKey.End, "end", null));
        return list.ToArray();
    }

    /// <summary>Queues the events of the last poll; call after every poll of raylib's input.</summary>
    public void Feed()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        input.ScreenSize = new Vector2(w, h);
        input.QueueFocus(!FollowsFocus || Raylib.IsWindowFocused());

        // Raylib's queue of pressed keys keeps taps that went down and up between two polls.
        queued.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) queued.Add((KeyboardKey)k);
        foreach (var k in hostKeys)
            if (queued.Contains(k) || Raylib.IsKeyPressed(k)) hostKeysPressed.Add(k);
        foreach (var (key, name, alias) in keys)
            KeyEdges.Queue(input, name, alias, queued.Contains(key) || Raylib.IsKeyPressed(key), Raylib.IsKeyDown(key), Raylib.IsKeyReleased(key));

        // Pixels with y growing upward, scaled from window points to render pixels.
        var m = Raylib.GetMousePosition();
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        Vector2 Pixels(Vector2 point) => new(point.X * w / sw, h - point.Y * h / sh);
        input.QueuePointer(Pixels(m));
        if (rawButtons != null)
        {
            // Every press and release, in order, each where it happened.
            foreach (var edge in rawButtons.Take(sw, sh))
            {
                if (edge.Down) input.QueueMouseDown(Pixels(edge.At));
                else input.QueueMouseUp(Pixels(edge.At));
            }
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.QueueMouseDown(Pixels(m));
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.QueueMouseUp(Pixels(m));
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.QueueWheel(wheel);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) input.QueueText(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.QueueText("\b");

        FeedGamepad();
    }

    /// <summary>Whether a key the window answers itself (F11, F3) was pressed since the last call.</summary>
    public bool TakeHostKey(KeyboardKey key) => hostKeysPressed.Remove(key);

    void FeedGamepad()
    {
        if (!Raylib.IsGamepadAvailable(0)) return;
        // The d-pad is the arrows (which steer a run as the letters do); A presses, the right shoulder is Tab,
        // the triggers page through a list, B is back.
        Pad(GamepadButton.LeftFaceLeft, "left"); Pad(GamepadButton.LeftFaceLeft, "a");
        Pad(GamepadButton.LeftFaceRight, "right"); Pad(GamepadButton.LeftFaceRight, "d");
        Pad(GamepadButton.LeftFaceUp, "up"); Pad(GamepadButton.LeftFaceUp, "w");
        Pad(GamepadButton.LeftFaceDown, "down"); Pad(GamepadButton.LeftFaceDown, "s");
        Pad(GamepadButton.RightFaceDown, "enter");
        Pad(GamepadButton.RightTrigger1, "tab");
        Pad(GamepadButton.LeftTrigger2, "pageup");
        Pad(GamepadButton.RightTrigger2, "pagedown");
        Pad(GamepadButton.RightFaceRight, "escape");
        Pad(GamepadButton.MiddleRight, "escape");
    }

    void Pad(GamepadButton b, string name)
    {
        if (Raylib.IsGamepadButtonPressed(0, b)) input.QueueKeyDown(name);
        if (Raylib.IsGamepadButtonReleased(0, b)) input.QueueKeyUp(name);
    }
}
