using System.Numerics;
using System.Text;

namespace Trilane.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase);

/// <summary>
/// Input of one frame, built from the events that arrived since the last frame, so a press and a
/// release inside one frame both count. A frame holds one click of the left button: a second
/// press (quick clicks, or clicks that waited out a slow frame) is kept, with everything queued
/// after it, for the next frame. Positions are pixels with y growing upward.
/// Key names are lower case: "a".."z", "0".."9", "escape", "space", "enter", "backspace",
/// "left", "right", "up", "down", "f11".
/// </summary>
public sealed class InputState
{
    readonly List<InputEvent> queue = new();
    readonly HashSet<string> held = new(StringComparer.Ordinal);
    readonly HashSet<string> down = new(StringComparer.Ordinal);
    readonly HashSet<string> up = new(StringComparer.Ordinal);
    readonly List<Touch> touches = new();
    readonly List<Touch> pendingTouches = new();
    readonly StringBuilder typed = new();
    readonly StringBuilder typedPending = new();
    readonly object gate = new();
    bool mouseHeld, mouseDown, mouseUp;
    Vector2 pointer;
    float wheel, pendingWheel;

    // ------------------------------------------------ what a frame reads

    public bool GetKeyDown(string key) => down.Contains(key);
    public bool GetKeyUp(string key) => up.Contains(key);
    public bool GetKey(string key) => held.Contains(key);
    public bool EscapeDown => down.Contains("escape");

    /// <summary>Left mouse button (0) went down, went up, or is held this frame.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && mouseDown;
    public bool GetMouseButtonUp(int button) => button == 0 && mouseUp;
    public bool GetMouseButton(int button) => button == 0 && mouseHeld;

    public Vector2 mousePosition => pointer;
    public float mouseWheel => wheel;
    public int touchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    /// <summary>Text typed this frame, for input fields.</summary>
    public string TypedText => typed.ToString();
    public bool HasTypedText => typed.Length > 0;

    /// <summary>
    /// Whether the game's window has the keyboard focus this frame (a window that is not in
    /// front, or not there at all, has none). Without a window it stays true.
    /// </summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Height of the screen in pixels, so widgets can turn y-up positions into layout space.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    // ------------------------------------------------ what hosts feed in (any thread)

    public void QueueKeyDown(string key) { lock (gate) queue.Add(new InputEvent(EventKind.KeyDown, key, default)); }
    public void QueueKeyUp(string key) { lock (gate) queue.Add(new InputEvent(EventKind.KeyUp, key, default)); }
    public void QueueMouseDown(Vector2 at) { lock (gate) queue.Add(new InputEvent(EventKind.MouseDown, null, at)); }
    public void QueueMouseUp(Vector2 at) { lock (gate) queue.Add(new InputEvent(EventKind.MouseUp, null, at)); }
    public void QueuePointer(Vector2 at) { lock (gate) queue.Add(new InputEvent(EventKind.Move, null, at)); }
    public void QueueWheel(float amount) { lock (gate) pendingWheel += amount; }
    public void QueueText(string text) { lock (gate) typedPending.Append(text); }
    public void SetTouches(IEnumerable<Touch> list) { lock (gate) { pendingTouches.Clear(); pendingTouches.AddRange(list); } }
    /// <summary>Whether the window has the focus, as the host sees it now; the next frame takes it, in order with the other events.</summary>
    public void QueueFocus(bool focused) { lock (gate) queue.Add(new InputEvent(EventKind.Focus, focused ? "focus" : null, default)); }

    /// <summary>
    /// Makes this frame's input from the events queued since the last. With a recorder, every
    /// event that changes the input is written to it as it is taken, in order: a key that goes
    /// down or up, the button going down or up, the pointer where the frame leaves it when no
    /// recorded event put it there, and the window's focus when it changed. Events that change nothing (a key held down again, the
    /// dozens of pointer moves the window polls between frames) are not, so a replay that
    /// queues the recorded ones builds the very same input.
    /// </summary>
    internal void BeginFrame(FrameLogWriter? recorder = null)
    {
        lock (gate)
        {
            down.Clear();
            up.Clear();
            mouseDown = mouseUp = false;
            recorder?.Screen(ScreenSize);
            // Where the recorded events leave the pointer; a replay puts it right at the end.
            Vector2 placed = pointer;
            int taken = 0;
            foreach (var e in queue)
            {
                // A frame holds one click: a second press, after a whole one (a frame late, or
                // quick clicks), waits with what follows it for the next frame, so each counts.
                if (e.Kind == EventKind.MouseDown && mouseUp) break;
                taken++;
                switch (e.Kind)
                {
                    case EventKind.KeyDown:
                        if (held.Add(e.Key!)) { down.Add(e.Key!); recorder?.Key(true, e.Key!); }
                        break;
                    case EventKind.KeyUp:
                        if (held.Remove(e.Key!)) { up.Add(e.Key!); recorder?.Key(false, e.Key!); }
                        break;
                    case EventKind.MouseDown:
                        pointer = e.At;
                        if (!mouseHeld) { mouseHeld = true; mouseDown = true; recorder?.Mouse(true, e.At); placed = e.At; }
                        break;
                    case EventKind.MouseUp:
                        pointer = e.At;
                        if (mouseHeld) { mouseHeld = false; mouseUp = true; recorder?.Mouse(false, e.At); placed = e.At; }
                        break;
                    case EventKind.Move:
                        pointer = e.At;
                        break;
                    case EventKind.Focus:
                        HasFocus = e.Key != null;
                        break;
                }
            }
            // What waits for the next frame stays queued, and is recorded when it is taken.
            queue.RemoveRange(0, taken);
            if (recorder != null)
            {
                if (!SameBits(pointer, placed)) recorder.Pointer(pointer);
                recorder.Touches(pendingTouches);
                if (typedPending.Length > 0) recorder.Text(typedPending);
                if (pendingWheel != 0) recorder.Wheel(pendingWheel);
                recorder.Focus(HasFocus);
            }
            touches.Clear();
            touches.AddRange(pendingTouches);
            typed.Clear();
            typed.Append(typedPending);
            typedPending.Clear();
            wheel = pendingWheel;
            pendingWheel = 0;
        }
    }

    static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    // ------------------------------------------------ what a recording starts from and a replay restores

    /// <summary>What carries over from frame to frame: held keys and button, the pointer, the touches and the screen.</summary>
    public InputSnapshot Capture()
    {
        lock (gate)
        {
            var keys = held.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            return new InputSnapshot(ScreenSize, pointer, mouseHeld, keys, pendingTouches.ToArray());
        }
    }

    /// <summary>
    /// Puts the input back where a recording started, dropping whatever was queued meanwhile:
    /// a replay then builds the recorded frames on the very state they were made on.
    /// </summary>
    public void Restore(InputSnapshot start)
    {
        lock (gate)
        {
            queue.Clear();
            held.Clear();
            foreach (var k in start.HeldKeys) held.Add(k);
            down.Clear();
            up.Clear();
            mouseHeld = start.MouseHeld;
            mouseDown = mouseUp = false;
            pointer = start.Pointer;
            pendingTouches.Clear();
            pendingTouches.AddRange(start.Touches);
            touches.Clear();
            typed.Clear();
            typedPending.Clear();
            wheel = pendingWheel = 0;
            ScreenSize = start.ScreenSize;
            // A record's frames say when the window lost the focus, counting from a window that has it.
            HasFocus = true;
        }
    }

    /// <summary>Whether a key-down for <paramref name="key"/> waits in the queue for the next frame.</summary>
    public bool IsQueuedDown(string key)
    {
        lock (gate)
        {
            foreach (var e in queue)
                if (e.Kind == EventKind.KeyDown && e.Key == key) return true;
            return false;
        }
    }

    /// <summary>Drops the events queued for the next frame (a replay's frames take their place).</summary>
    public void DiscardQueued()
    {
        lock (gate)
        {
            queue.Clear();
            typedPending.Clear();
            pendingWheel = 0;
        }
    }

    enum EventKind { KeyDown, KeyUp, MouseDown, MouseUp, Move, Focus }
    readonly record struct InputEvent(EventKind Kind, string? Key, Vector2 At);
}
