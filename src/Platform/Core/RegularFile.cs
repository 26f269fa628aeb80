using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Trilane.Platform;

/// <summary>
/// Opens a file only if it is a plain file. A FIFO, a device, a socket or a folder in its place is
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
        try
        {
            using var stream = OpenRead(path);
            var buffer = new byte[maxBytes + 1];
            int read = 0, n;
            while (read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0) read += n;
            return read > maxBytes ? null : System.Text.Encoding.UTF8.GetString(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
    }

    /// <summary>Whether the entry itself (a link is not followed) is a plain file.</summary>
    public static bool IsPlain(string path)
    {
        if (OperatingSystem.IsLinux() && FileType(-100 /*AT_FDCWD*/, path, 0x100 /*AT_SYMLINK_NOFOLLOW*/) is int type)
            return type == Plain;
        return File.Exists(path) && new FileInfo(path).LinkTarget == null;
    }

    static FileStream OpenRead(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        // O_NONBLOCK: a FIFO opens at once (and is then refused) instead of waiting for a writer.
        return OpenPlain(path, 0x0 /*O_RDONLY*/ | 0x100 /*O_NOCTTY*/ | 0x800 /*O_NONBLOCK*/ | 0x80000 /*O_CLOEXEC*/, 0, FileAccess.Read);
    }

    public static FileStream OpenAppend(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        // O_NONBLOCK makes a FIFO without a reader fail (ENXIO) instead of blocking the open.
        const int flags = 0x1 /*O_WRONLY*/ | 0x40 /*O_CREAT*/ | 0x100 /*O_NOCTTY*/ | 0x400 /*O_APPEND*/ | 0x800 /*O_NONBLOCK*/ | 0x80000 /*O_CLOEXEC*/;
        return OpenPlain(path, flags, 0b110_100_100, FileAccess.Write);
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
        int? type = FileType((int)handle.DangerousGetHandle(), "", 0x1000 /*AT_EMPTY_PATH*/);
        if (type is int t && t != Plain)
        {
            handle.Dispose();
            throw new IOException($"it is {Kind(t)}, not a regular file");
        }
        return new FileStream(handle, access);
    }

    const int Plain = 0x8000;

    /// <summary>The file type bits of an entry, or null when they cannot be asked for.</summary>
    static int? FileType(int dirfd, string path, int flags)
    {
        // statx has one layout on every architecture: stx_mode is the 16 bits at offset 28.
        var buf = new byte[256];
        int rc;
        try { rc = statx(dirfd, path, flags, 0x1 /*STATX_TYPE*/, buf); }
        catch (EntryPointNotFoundException) { return null; }
        return rc == 0 ? BitConverter.ToUInt16(buf, 28) & 0xF000 : null;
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
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
