using System.Runtime.InteropServices;

namespace Trilane.Leaderboard.Names;

/// <summary>
/// The few functions of ICU (International Components for Unicode) that names need: NFC and
/// the confusable skeleton of Unicode TS #39. .NET cannot do either here: under
/// InvariantGlobalization its string.Normalize leaves non-ASCII text as it is, and it has no
/// confusables data. ICU is found on the machine (libicuuc and libicui18n, whatever version is
/// installed; icu.dll on Windows, libicucore on macOS), its symbols with or without their
/// version suffix. Everything here is thread-safe once loaded.
/// </summary>
public static unsafe class Icu
{
    const int BufferOverflow = 15;

    static readonly Lazy<Functions?> loaded = new(Load);

    sealed class Functions
    {
        public IntPtr Nfc;
        public IntPtr Spoof;
        public delegate* unmanaged<IntPtr, char*, int, char*, int, int*, int> Normalize;
        public delegate* unmanaged<IntPtr, uint, char*, int, char*, int, int*, int> GetSkeleton;
        public string Version = "";
    }

    /// <summary>Null when ICU is there, else why not (one line for the operator).</summary>
    public static string? Unavailable => loaded.Value == null
        ? "the Unicode library ICU (libicuuc and libicui18n) was not found on this machine; install it (on Debian or Ubuntu: apt-get install libicu-dev, or the libicuNN package of the release)"
        : null;

    /// <summary>The Unicode version of ICU's data, such as "15.0": skeletons made with another version are made again.</summary>
    public static string UnicodeVersion => Get().Version;

    /// <summary>The text in Unicode normalisation form C.</summary>
    public static string Nfc(string text)
    {
        var f = Get();
        return Call(text, (src, len, dest, cap, err) => f.Normalize(f.Nfc, src, len, dest, cap, err));
    }

    /// <summary>The confusable skeleton of Unicode TS #39: two texts that look alike have the same one.</summary>
    public static string Skeleton(string text)
    {
        var f = Get();
        return Call(text, (src, len, dest, cap, err) => f.GetSkeleton(f.Spoof, 0, src, len, dest, cap, err));
    }

    delegate int Transform(char* src, int length, char* dest, int capacity, int* error);

    static Functions Get() => loaded.Value ?? throw new InvalidOperationException(Unavailable);

    static string Call(string text, Transform transform)
    {
        if (text.Length == 0) return "";
        int capacity = text.Length * 4 + 16;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var buffer = new char[capacity];
            int error = 0, length;
            fixed (char* src = text)
            fixed (char* dest = buffer)
                length = transform(src, text.Length, dest, capacity, &error);
            if (error == BufferOverflow) { capacity = length + 1; continue; }
            if (error > 0) throw new InvalidOperationException($"ICU refused the text (error {error})");
            return new string(buffer, 0, length);
        }
        throw new InvalidOperationException("ICU's answer kept growing");
    }

    static Functions? Load()
    {
        foreach (var (uc, i18n, suffix) in Candidates())
        {
            if (!NativeLibrary.TryLoad(uc, out var ucLib)) continue;
            if (!NativeLibrary.TryLoad(i18n, out var i18nLib)) continue;
            var f = TryBind(ucLib, i18nLib, suffix);
            if (f != null) return f;
        }
        return null;
    }

    static IEnumerable<(string uc, string i18n, string? suffix)> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            yield return ("icu.dll", "icu.dll", null);
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            yield return ("libicucore.dylib", "libicucore.dylib", null);
            yield break;
        }
        for (int v = 99; v >= 50; v--)
            yield return ($"libicuuc.so.{v}", $"libicui18n.so.{v}", "_" + v);
        yield return ("libicuuc.so", "libicui18n.so", null);
    }

    static Functions? TryBind(IntPtr uc, IntPtr i18n, string? suffix)
    {
        IntPtr Find(IntPtr lib, string name)
        {
            if (suffix != null && NativeLibrary.TryGetExport(lib, name + suffix, out var p)) return p;
            if (NativeLibrary.TryGetExport(lib, name, out p)) return p;
            // An unversioned library still names its symbols with its version.
            for (int v = 99; suffix == null && v >= 50; v--)
                if (NativeLibrary.TryGetExport(lib, $"{name}_{v}", out p)) return p;
            return IntPtr.Zero;
        }
        var getNfc = Find(uc, "unorm2_getNFCInstance");
        var normalize = Find(uc, "unorm2_normalize");
        var version = Find(uc, "u_getUnicodeVersion");
        var open = Find(i18n, "uspoof_open");
        var skeleton = Find(i18n, "uspoof_getSkeleton");
        if (getNfc == 0 || normalize == 0 || version == 0 || open == 0 || skeleton == 0) return null;

        int error = 0;
        var nfc = ((delegate* unmanaged<int*, IntPtr>)getNfc)(&error);
        if (error > 0 || nfc == 0) return null;
        error = 0;
        var spoof = ((delegate* unmanaged<int*, IntPtr>)open)(&error);
        if (error > 0 || spoof == 0) return null;
        byte* v4 = stackalloc byte[4];
        ((delegate* unmanaged<byte*, void>)version)(v4);
        return new Functions
        {
            Nfc = nfc,
            Spoof = spoof,
            Normalize = (delegate* unmanaged<IntPtr, char*, int, char*, int, int*, int>)normalize,
            GetSkeleton = (delegate* unmanaged<IntPtr, uint, char*, int, char*, int, int*, int>)skeleton,
            Version = $"{v4[0]}.{v4[1]}",
        };
    }
}
