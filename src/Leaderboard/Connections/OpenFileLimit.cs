using System.Runtime.InteropServices;

namespace Trilane.Leaderboard.Connections;

/// <summary>
/// The process's open-file limit (RLIMIT_NOFILE) and how many descriptors are open now, on Linux,
/// macOS and FreeBSD. Elsewhere there is no such limit to fit in, and <see cref="Supported"/> is false.
/// </summary>
public static class OpenFileLimit
{
    [StructLayout(LayoutKind.Sequential)]
    struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    static extern int GetRLimit(int resource, out RLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    static extern int SetRLimit(int resource, ref RLimit limit);

    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    static int NoFile => OperatingSystem.IsLinux() ? 7 : 8;

    /// <summary>The soft and hard limit, each at most <see cref="long.MaxValue"/> (unlimited reads as that); null when they cannot be read.</summary>
    public static (long soft, long hard)? Read()
    {
        if (!Supported) return null;
        try
        {
            if (GetRLimit(NoFile, out var limit) != 0) return null;
            return (Clamp(limit.Current), Clamp(limit.Maximum));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    static long Clamp(ulong value) => value > long.MaxValue ? long.MaxValue : (long)value;

    /// <summary>Sets the soft limit to <paramref name="soft"/> (at most the hard one); true when it took.</summary>
    public static bool TryRaise(long soft)
    {
        if (Read() is not { } now || soft <= now.soft) return false;
        try
        {
            if (GetRLimit(NoFile, out var limit) != 0) return false;
            limit.Current = (ulong)Math.Min(soft, now.hard);
            return SetRLimit(NoFile, ref limit) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Descriptors open in this process now, or null when the system does not list them.</summary>
    public static int? CountOpen()
    {
        foreach (string folder in new[] { "/proc/self/fd", "/dev/fd" })
        {
            try
            {
                // The listing's own descriptor is among those it lists.
                if (Directory.Exists(folder)) return Math.Max(0, Directory.EnumerateFileSystemEntries(folder).Count() - 1);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Too many open already, or no access: try the next place, else report nothing.
            }
        }
        return null;
    }
}
