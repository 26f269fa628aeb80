using System.Numerics;

namespace Trilane.Desktop.X11;

/// <summary>A press or release of the left button, at a point of the window (window points, y down).</summary>
public readonly record struct ButtonEdge(bool Down, Vector2 At);

/// <summary>
/// Sees every press and release of the left mouse button in the game's window, the quickest
/// taps included. The window library keeps only the button's state, and raylib compares it
/// from poll to poll, so a press and release that reach it together (a touchpad tap, a click
/// that a program sends) leave no trace at all. The X server reports each press as a raw input
/// event (XInput 2) to any client that asks, on a connection of its own; this listener takes
/// those, and counts a press only when the pointer is inside the game's window and no other
/// window lies on top of it there, where the press itself goes. A release counts when its
/// press did, wherever the pointer is by then, as the window's own release would.
/// </summary>
public sealed unsafe class RawButtons : IDisposable
{
    readonly nint display;
    readonly nuint root;
    readonly int opcode;
    nuint window, topLevel;
    byte[] mapping = new byte[32];
    int mapped;
    bool held;
    (int W, int H) size;
    readonly List<ButtonEdge> edges = new();

    RawButtons(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        root = Xlib.XDefaultRootWindow(display);
        ReadMapping();
    }

    /// <summary>
    /// A listener for the window of process <paramref name="pid"/> (open by now) on the display it is on,
    /// or null (with the reason) where the server has no XInput 2.1, the libraries are missing or the
    /// window cannot be found: then raylib's own button state is all there is.
    /// </summary>
    public static RawButtons? TryOpen(int pid, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) { problem = "not an X11 desktop"; return null; }
        try
        {
            nint d = Xlib.XOpenDisplay(0);
            if (d == 0) { problem = "the display cannot be reached"; return null; }
            QuietErrors.Install(d);
            int major = 2, minor = 2;
            if (Xlib.XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0
                || Xlib.XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                QuietErrors.Remove(d);
                Xlib.XCloseDisplay(d);
                problem = "the X server has no XInput 2.1";
                return null;
            }
            var listener = new RawButtons(d, opcode);
            // Without the window, no press could be placed: the window library's state is better than nothing.
            listener.window = Xlib.FindWindowOf(d, pid);
            if (listener.window == 0)
            {
                listener.Dispose();
                problem = "the game's window is not named by its process";
                return null;
            }
            listener.topLevel = Xlib.TopLevelOf(d, listener.window);
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            Set(bits, Xlib.XI_RawButtonPress);
            Set(bits, Xlib.XI_RawButtonRelease);
            var mask = new Xlib.XIEventMask { deviceid = Xlib.XIAllMasterDevices, mask_len = 3, mask = bits };
            // Raw events are only ever delivered to the root window.
            Xlib.XISelectEvents(d, listener.root, &mask, 1);
            Xlib.XFlush(d);
            return listener;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = $"a library is missing ({e.Message})";
            return null;
        }
    }

    static void Set(byte* mask, int evtype) => mask[evtype >> 3] |= (byte)(1 << (evtype & 7));

    /// <summary>The presses and releases since the last call, in order; the list is reused.</summary>
    /// <param name="width">The window's width in points, as the window library has it.</param>
    /// <param name="height">Its height.</param>
    public IReadOnlyList<ButtonEdge> Take(int width, int height)
    {
        edges.Clear();
        size = (width, height);
        byte* ev = stackalloc byte[Xlib.EventSize];
        while (Xlib.XPending(display) > 0)
        {
            Xlib.XNextEvent(display, ev);
            var cookie = (Xlib.XGenericEventCookie*)ev;
            if (cookie->type == Xlib.MappingNotify) { ReadMapping(); continue; }
            if (cookie->type != Xlib.GenericEvent || cookie->extension != opcode) continue;
            if (Xlib.XGetEventData(display, cookie) == 0) continue;
            try
            {
                var raw = (Xlib.XIRawEventHead*)cookie->data;
                if (Logical(raw->detail) != 1) continue;
                if (cookie->evtype == Xlib.XI_RawButtonPress && !held && PointerInWindow(out var at))
                {
                    held = true;
                    edges.Add(new ButtonEdge(true, at));
                }
                else if (cookie->evtype == Xlib.XI_RawButtonRelease && held)
                {
                    held = false;
                    PointerInWindow(out var at2);
                    edges.Add(new ButtonEdge(false, at2));
                }
            }
            finally { Xlib.XFreeEventData(display, cookie); }
        }
        return edges;
    }

    /// <summary>Raw events carry the device's own button number; the pointer mapping turns it into the one clients see.</summary>
    int Logical(int physical) => physical >= 1 && physical <= mapped ? mapping[physical - 1] : physical;

    void ReadMapping()
    {
        fixed (byte* m = mapping) mapped = Math.Min(mapping.Length, Xlib.XGetPointerMapping(display, m, mapping.Length));
    }

    /// <summary>Where the pointer is in the game's window; false when it is outside, or another window is on top there.</summary>
    bool PointerInWindow(out Vector2 at)
    {
        at = default;
        QuietErrors.Assert();
        if (Xlib.XQueryPointer(display, root, out _, out nuint under, out _, out _, out _, out _, out _) == 0) return false;
        if (under != topLevel)
        {
            // The window may have been given a frame since it was found.
            topLevel = Xlib.TopLevelOf(display, window);
            if (under != topLevel || under == 0) return false;
        }
        if (Xlib.XQueryPointer(display, window, out _, out _, out _, out _, out int x, out int y, out _) == 0) return false;
        at = new Vector2(x, y);
        return x >= 0 && y >= 0 && x < size.W && y < size.H;
    }

    public void Dispose()
    {
        QuietErrors.Remove(display);
        Xlib.XCloseDisplay(display);
    }
}
