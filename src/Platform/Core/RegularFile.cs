using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Trilane.Platform;

/// <summary>
/// Opens a file only if it is a plain file (on Linux and macOS, with each system's own flag
/// values, <see cref="OpenFlags"/>; on Windows through the framework, which has no FIFOs among files). A FIFO, a device, a socket or a folder in its place is
/// refused at once, never waited on: opening a FIFO would otherwise block until some peer
/// appears, and reading a device may never end.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// The text of a small plain file, or null when it is absent, larger than
    /// <paramref name="maxBytes"/>, or not a plain file (a link to one is followed).
    /// </summary>
    public static string? ReadSmallText(string path, int maxBytes)
    {
        var bytes = ReadSmall(path, maxBytes, out _);
        return bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// The bytes of a plain file of at most <paramref name="maxBytes"/> (a link to one is
    /// followed), or null with the reason: absent, larger, not a plain file, unreadable. No more
    /// than the limit is ever read or held.
    /// </summary>
    public static byte[]? ReadSmall(string path, int maxBytes, out string why)
    {
        try
        {
            using var stream = OpenRead(path);
            long size = stream.Length;
            if (size > maxBytes) { why = $"it is {size} bytes; at most {maxBytes} are read"; return null; }
            var buffer = new byte[Math.Min(maxBytes + 1L, size + 1)];
            int read = 0, n;
            while (read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0) read += n;
            // It may have grown since: still no more than the limit.
            if (read > maxBytes || read == buffer.Length) { why = $"it holds more than {Math.Min(maxBytes, size)} bytes"; return null; }
            why = "";
            return buffer.AsSpan(0, read).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : e.Message;
            return null;
        }
    }

    /// <summary>Whether the entry itself (a link is not followed) is a plain file.</summary>
    public static bool IsPlain(string path)
    {
        if (OpenFlags.Current is OpenFlags f && EntryType(f, path) is int type) return type == Plain;
        return File.Exists(path) && new FileInfo(path).LinkTarget == null;
    }

    static FileStream OpenRead(string path)
    {
        if (OpenFlags.Current is not OpenFlags f)
        {
            if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        // Non-blocking: a FIFO opens at once (and is then refused) instead of waiting for a writer.
        return OpenPlain(path, f.ReadOnly | f.NoCtty | f.NonBlock | f.CloseOnExec, 0, FileAccess.Read);
    }

    public static FileStream OpenAppend(string path)
    {
        if (OpenFlags.Current is not OpenFlags f)
        {
            if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        // Non-blocking makes a FIFO without a reader fail (ENXIO) instead of blocking the open.
        int flags = f.WriteOnly | f.Create | f.NoCtty | f.Append | f.NonBlock | f.CloseOnExec;
        return OpenPlain(path, flags, 0b110_100_100, FileAccess.Write);
    }

    /// <summary>Puts a folder's entries (a file just renamed into it) on the disk. Unix only.</summary>
    public static void FlushFolder(string folder)
    {
        if (OpenFlags.Current is not OpenFlags f) return;
        int fd = open(folder, f.ReadOnly | f.CloseOnExec, 0);
        if (fd < 0) throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (fsync(fd) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // A file system that cannot flush a folder (EINVAL) keeps nothing back that a flush would help.
            if (errno != 22 /*EINVAL on Linux and Darwin*/) throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
        }
    }

    /// <summary>Opens without blocking, then refuses whatever the open file turns out to be if it is not a plain file.</summary>
    static FileStream OpenPlain(string path, int flags, int mode, FileAccess access)
    {
        int fd = open(path, flags, mode);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno == 6 /*ENXIO*/ ? "it is a pipe or a device, not a regular file" : Marshal.GetPInvokeErrorMessage(errno));
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        // A C library too old to ask (null) leaves only what the open itself refused.
        int? type = OpenType(OpenFlags.Current!, fd);
        if (type is int t && t != Plain)
        {
            handle.Dispose();
            throw new IOException($"it is {Kind(t)}, not a regular file");
        }
        return new FileStream(handle, access);
    }

    // The file type bits (S_IFMT) and the plain file's: the same on every Unix.
    const int TypeMask = 0xF000, Plain = 0x8000;

    /// <summary>The type of an entry itself (a link not followed), or null when it cannot be asked for.</summary>
    static int? EntryType(OpenFlags f, string path)
    {
        if (OpenFlags.OnLinux) return StatxType(f.AtCurrentFolder, path, f.AtNoFollow);
        return DarwinType(buf => OpenFlags.DarwinInode64Names ? lstat64(path, buf) : lstat(path, buf));
    }

    /// <summary>The type of an open file, or null when it cannot be asked for.</summary>
    static int? OpenType(OpenFlags f, int fd)
    {
        if (OpenFlags.OnLinux) return StatxType(fd, "", 0x1000 /*AT_EMPTY_PATH*/);
        return DarwinType(buf => OpenFlags.DarwinInode64Names ? fstat64(fd, buf) : fstat(fd, buf));
    }

    static int? StatxType(int dirfd, string path, int flags)
    {
        // statx has one layout on every architecture: stx_mode is the 16 bits at offset 28.
        var buf = new byte[256];
        int rc;
        try { rc = statx(dirfd, path, flags, 0x1 /*STATX_TYPE*/, buf); }
        catch (EntryPointNotFoundException) { return null; }
        return rc == 0 ? BitConverter.ToUInt16(buf, 28) & TypeMask : null;
    }

    static int? DarwinType(Func<byte[], int> stat)
    {
        var buf = new byte[512]; // larger than Darwin's struct stat
        int rc;
        try { rc = stat(buf); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
        return rc == 0 ? BitConverter.ToUInt16(buf, OpenFlags.DarwinModeOffset) & TypeMask : null;
    }

    static string Kind(int type) => type switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        0x4000 => "a folder",
        _ => "a special file",
    };

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int fstat(int fd, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true, EntryPoint = "fstat$INODE64")]
    static extern int fstat64(int fd, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    static extern int lstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true, EntryPoint = "lstat$INODE64")]
    static extern int lstat64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
