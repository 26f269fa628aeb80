using System.Runtime.InteropServices;

namespace Trilane.Desktop;

/// <summary>
/// Whether a window can be opened, asked before the window library tries: without a reachable
/// X display it would crash inside window creation rather than report anything.
/// </summary>
public static class DisplayCheck
{
    public const string Advice = "play in a desktop session, run it under `xvfb-run -a`, or use --headless";

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "there is no display (DISPLAY is not set)"
                : "the window needs X11 or Xwayland, and DISPLAY is not set";
        try
        {
            nint handle = XOpenDisplay(display);
            if (handle == 0) return $"the display \"{display}\" cannot be reached";
            XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library libX11.so.6 is not installed";
        }
    }

    [DllImport("libX11.so.6")]
    static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);
}
