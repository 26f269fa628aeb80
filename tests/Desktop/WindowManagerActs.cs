using System.Runtime.InteropServices;
using Trilane.Desktop.X11;

namespace Trilane.Tests.Desktop;

/// <summary>What a window manager does to a game's window, done from a test's own X connection.</summary>
public static class WindowManagerActs
{
    /// <summary>The top-level window of a process on the display, or 0 while it has none.</summary>
    public static nuint WindowOf(string display, int pid) => With(display, d => Xlib.FindWindowOf(d, pid));

    /// <summary>The close request a window manager sends when its ✕ is clicked (WM_DELETE_WINDOW).</summary>
    public static void AskToClose(string display, nuint window) => With(display, d =>
    {
        var ev = new ClientMessageEvent
        {
            type = Xlib.ClientMessage,
            window = window,
            message_type = Xlib.XInternAtom(d, "WM_PROTOCOLS", 0),
            format = 32,
            data0 = (long)Xlib.XInternAtom(d, "WM_DELETE_WINDOW", 0),
            data1 = 0, // CurrentTime
        };
        XSendEvent(d, window, 0, 0, ref ev);
        Xlib.XSync(d, 0);
        return 0;
    });

    /// <summary>Gives the keyboard focus to the window, or (with 0) to no window at all, as a click on another window would take it.</summary>
    public static void Focus(string display, nuint window) => With(display, d =>
    {
        const int RevertToNone = 0;
        XSetInputFocus(d, window, RevertToNone, 0);
        Xlib.XSync(d, 0);
        return 0;
    });

    /// <summary>
    /// Another program's window over part of the screen, kept open (with its connection) until
    /// disposed.
    /// </summary>
    public static IDisposable Cover(string display, int x, int y, int width, int height)
    {
        nint d = Xlib.XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"display {display} cannot be reached");
        nuint w = XCreateSimpleWindow(d, Xlib.XDefaultRootWindow(d), x, y, (uint)width, (uint)height, 0, 0, 0x808080);
        XMapRaised(d, w);
        Xlib.XSync(d, 0);
        return new Closer(d);
    }

    sealed class Closer(nint display) : IDisposable
    {
        public void Dispose() => Xlib.XCloseDisplay(display);
    }

    static T With<T>(string display, Func<nint, T> act)
    {
        nint d = Xlib.XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"display {display} cannot be reached");
        QuietErrors.Install(d);
        try { return act(d); }
        finally
        {
            QuietErrors.Remove(d);
            Xlib.XCloseDisplay(d);
        }
    }

    /// <summary>An XClientMessageEvent padded to the size of an XEvent.</summary>
    [StructLayout(LayoutKind.Sequential, Size = Xlib.EventSize)]
    struct ClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public nuint window;
        public nuint message_type;
        public int format;
        public long data0, data1, data2, data3, data4;
    }

    [DllImport("libX11.so.6")]
    static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, ref ClientMessageEvent ev);

    [DllImport("libX11.so.6")]
    static extern nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);

    [DllImport("libX11.so.6")]
    static extern int XMapRaised(nint display, nuint window);

    [DllImport("libX11.so.6")]
    static extern int XSetInputFocus(nint display, nuint focus, int revertTo, nuint time);
}
