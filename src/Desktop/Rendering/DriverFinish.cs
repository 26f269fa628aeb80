using System.Runtime.InteropServices;
using Raylib_cs;

namespace Trilane.Desktop.Rendering;

/// <summary>
/// Waits until the driver has carried out every drawing command sent so far (OpenGL's finish).
/// A paced frame is finished before its wait, so the picture is whole when its slot ends and
/// showing it costs only the swap: a software rasteriser otherwise does all its work at the swap,
/// after the wait. raylib does not offer the call; its own loaded entry point is used where the
/// library exports it, else the system's OpenGL library's, else nothing is waited for.
/// </summary>
public static unsafe class DriverFinish
{
    // raylib's loader keeps the entry point it resolved for the current window's context in a
    // variable; it is read at each call, since a later window (and its driver) may move it.
    static delegate* unmanaged<void>* loaded;
    static delegate* unmanaged<void> system;
    static bool looked;

    /// <summary>Whether a finish call was found (after the window is open).</summary>
    public static bool Available
    {
        get
        {
            Find();
            return (loaded != null && *loaded != null) || system != null;
        }
    }

    /// <summary>Sends what raylib has batched and waits for the driver to finish it. Call with the window open.</summary>
    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        Find();
        var finish = loaded != null && *loaded != null ? *loaded : system;
        if (finish != null) finish();
    }

    static void Find()
    {
        if (looked) return;
        looked = true;
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glFinish", out var slot))
            loaded = (delegate* unmanaged<void>*)slot;
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, "glFinish", out var entry))
            system = (delegate* unmanaged<void>)entry;
    }
}
