using System.Runtime.InteropServices;

namespace Trilane.Platform;

/// <summary>
/// The flag values of open(2) and of the *at calls on the system the game runs on: each Unix
/// numbers them its own way (from its fcntl.h), so none is written into the calls themselves.
/// Null where files are not opened through these calls (Windows).
/// </summary>
internal sealed record OpenFlags(int ReadOnly, int WriteOnly, int Create, int NoCtty, int Append, int NonBlock, int CloseOnExec,
    int AtCurrentFolder, int AtNoFollow)
{
    /// <summary>Linux's generic values, which every processor .NET runs Linux on uses.</summary>
    public static readonly OpenFlags Linux = new(0x0, 0x1, 0x40, 0x100, 0x400, 0x800, 0x80000, -100, 0x100);

    /// <summary>macOS (Darwin).</summary>
    public static readonly OpenFlags Darwin = new(0x0, 0x1, 0x200, 0x20000, 0x8, 0x4, 0x1000000, -2, 0x20);

    public static OpenFlags? Current { get; } =
        OperatingSystem.IsLinux() ? Linux
        : OperatingSystem.IsMacOS() || OperatingSystem.IsMacCatalyst() ? Darwin
        : null;

    /// <summary>The system this is: the file-type calls differ as well.</summary>
    public static bool OnLinux => ReferenceEquals(Current, Linux);

    /// <summary>Where st_mode lies in Darwin's struct stat (the 64-bit inode layout: after the 4-byte st_dev).</summary>
    public const int DarwinModeOffset = 4;

    /// <summary>Darwin's stat calls of that layout: on x64 under their "$INODE64" names, on arm64 under the plain ones.</summary>
    public static bool DarwinInode64Names => RuntimeInformation.ProcessArchitecture == Architecture.X64;
}
