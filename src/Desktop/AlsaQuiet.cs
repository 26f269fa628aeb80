using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Trilane.Desktop;

/// <summary>
/// The ALSA library prints every failed lookup of a sound card straight to stderr (thirty lines
/// on a machine without one). The game says "no audio device" once instead, so ALSA's messages
/// go nowhere.
/// </summary>
static unsafe class AlsaQuiet
{
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // no ALSA, no noise
    }

    // ALSA's handler is variadic; a handler that ignores its arguments may take just the fixed ones.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(nint file, int line, nint function, int err, nint format) { }

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
