/*
 * Binds the X11 calls and adds two walks of the window tree: FindWindowOf goes down from the root
 * to a process's window, and TopLevelOf climbs from a window to its ancestor just below the root.
 * Structs and signatures must match the C headers field by field, with nint and nuint covering C
 * longs and pointers on 64-bit Linux. A window can vanish during a walk, so RawButtons registers
 * its connection with QuietErrors first; the helpers then read a failed query as not found.
 */
using System.Runtime.InteropServices;

namespace Trilane.Desktop.X11;

/// <summary>The few Xlib and XInput 2 calls the desktop makes on connections of its own.</summary>
internal static unsafe class Xlib
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    public const int GenericEvent = 35, MappingNotify = 34, ClientMessage = 33;
    public const int MappingPointer = 2;
    public const int XIAllMasterDevices = 1;
    /// <summary>
    /// These are also bit positions in the event mask: 15 is bit 7 of byte 1 and 16 is bit 0 of
    /// byte 2, so the mask needs three bytes.
    /// </summary>
    public const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    /// <summary>An XEvent is a union of 24 longs.</summary>
    public const int EventSize = 24 * 8;

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    /// <summary>The head of a generic event, as <c>XGetEventData</c> fills it.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        /// <summary>
        /// Set once XGetEventData succeeds, and valid only until XFreeEventData.
        /// </summary>
        public void* data;
    }

    /// <summary>The head of an XIRawEvent: enough to read which button it was.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIRawEventHead
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [DllImport(X11)] public static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] public static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(X11)] public static extern int XCloseDisplay(nint display);
    [DllImport(X11)] public static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] public static extern int XQueryExtension(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] public static extern int XPending(nint display);
    /// <summary>
    /// Blocks when the queue is empty, so check XPending first; ev needs room for EventSize bytes.
    /// </summary>
    [DllImport(X11)] public static extern int XNextEvent(nint display, void* ev);
    [DllImport(X11)] public static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] public static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    /// <summary>
    /// child is the direct child of window under the pointer, or 0; winX and winY are relative to
    /// window. Returns 0 when the pointer is on another screen.
    /// </summary>
    [DllImport(X11)] public static extern int XQueryPointer(nint display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(X11)] public static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport(X11)] public static extern int XFree(void* data);
    [DllImport(X11)] public static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
    /// <summary>
    /// Returns 0 on success, unlike XQueryTree and XQueryPointer, where 0 is failure. Offset and
    /// length count 32-bit units, and value must be released with XFree.
    /// </summary>
    [DllImport(X11)]
    public static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* value);
    [DllImport(X11)] public static extern int XGetPointerMapping(nint display, byte* map, int count);
    [DllImport(X11)] public static extern int XFlush(nint display);
    [DllImport(X11)] public static extern int XSync(nint display, int discard);
    /// <summary>
    /// The handler belongs to the whole process, not to one connection; the return value is the
    /// handler it replaces.
    /// </summary>
    [DllImport(X11)] public static extern nint XSetErrorHandler(nint handler);

    [DllImport(Xi)] public static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] public static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    /// <summary>The top-level window that shows the given process (by the _NET_WM_PID the window library sets), or 0.</summary>
    public static nuint FindWindowOf(nint display, int pid)
    {
        // The 1 asks for the atom only if it exists already; if it does not, no window can carry
        // the property.
        nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        // Without a window manager the window is a child of the root; with one, a child of its frame.
        return Search(display, XDefaultRootWindow(display), pidAtom, pid, depth: 2);
    }

    static nuint Search(nint display, nuint parent, nuint pidAtom, int pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out nuint* children, out uint count) == 0) return 0;
        try
        {
            // This whole level is checked before going deeper, so a match among the root's
            // children wins over one inside a frame.
            for (uint i = 0; i < count; i++)
                if (PidOf(display, children[i], pidAtom) == pid) return children[i];
            if (depth > 1)
                for (uint i = 0; i < count; i++)
                    if (Search(display, children[i], pidAtom, pid, depth - 1) is var found && found != 0) return found;
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    static long PidOf(nint display, nuint window, nuint pidAtom)
    {
        const nuint Cardinal = 6; // XA_CARDINAL
        // Format 32 data comes back as C longs, so the single item is read as 8 bytes. A missing
        // property or one of another type gives -1, which matches no process id.
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out _, out int format, out nuint items, out _, out byte* value) != 0) return -1;
        try { return format == 32 && items == 1 && value != null ? *(long*)value : -1; }
        finally { if (value != null) XFree(value); }
    }

    /// <summary>The window's ancestor that is a child of the root (its frame under a window manager, else itself).</summary>
    public static nuint TopLevelOf(nint display, nuint window)
    {
        // For a window directly inside a frame, the first pass moves up to the frame; the second
        // finds the root as its parent and returns the frame. The guard ends the climb after 16
        // steps, and a failed query gives 0.
        for (int guard = 0; guard < 16 && window != 0; guard++)
        {
            if (XQueryTree(display, window, out nuint root, out nuint parent, out nuint* children, out _) == 0) return 0;
            if (children != null) XFree(children);
            if (parent == root || parent == 0) return window;
            window = parent;
        }
        return window;
    }
}
