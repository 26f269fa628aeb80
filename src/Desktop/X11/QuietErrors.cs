using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Trilane.Desktop.X11;

/// <summary>
/// Xlib's default answer to a protocol error is to end the process. On the connections named
/// here an error (a query about a window that has just gone) is only a failed query; on every
/// other connection the handler that was there before answers.
/// </summary>
internal static unsafe class QuietErrors
{
    static nint previous;
    static readonly HashSet<nint> quiet = new();
    static nint Own => (nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&Handle;

    public static void Install(nint display)
    {
        lock (quiet) quiet.Add(display);
        Assert();
    }

    /// <summary>
    /// Puts this handler back in front if something replaced it (the window library sets
    /// its own around some calls), keeping whatever replaced it as the one it passes to.
    /// </summary>
    public static void Assert()
    {
        nint was = Xlib.XSetErrorHandler(Own);
        if (was != Own) previous = was;
    }

    public static void Remove(nint display)
    {
        lock (quiet) quiet.Remove(display);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Handle(nint display, nint error)
    {
        bool ours;
        lock (quiet) ours = quiet.Contains(display);
        if (ours || previous == 0) return 0;
        return ((delegate* unmanaged[Cdecl]<nint, nint, int>)previous)(display, error);
    }
}
