using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Trilane.Platform;

/// <summary>
/// Opens a file for appending only if it is a plain file. A FIFO, a device, a socket or a folder
/// in its place is refused at once, never waited on: opening a FIFO for writing would otherwise
/// block until some reader appears.
/// </summary>
static class RegularFile
{
    public static FileStream OpenAppend(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }

        // O_NONBLOCK makes a FIFO without a reader fail (ENXIO) instead of blocking the open.
        const int flags = 0x1 /*O_WRONLY*/ | 0x40 /*O_CREAT*/ | 0x100 /*O_NOCTTY*/ | 0x400 /*O_APPEND*/ | 0x800 /*O_NONBLOCK*/ | 0x80000 /*O_CLOEXEC*/;
        int fd = open(path, flags, 0b110_100_100);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno == 6 /*ENXIO*/ ? "it is a pipe or a device, not a regular file" : Marshal.GetPInvokeErrorMessage(errno));
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        string? kind = NotRegular(handle);
        if (kind != null)
        {
            handle.Dispose();
            throw new IOException($"it is {kind}, not a regular file");
        }
        return new FileStream(handle, FileAccess.Write);
    }

    /// <summary>What the open file is when it is not a regular file, else null.</summary>
    static string? NotRegular(SafeFileHandle handle)
    {
        // statx has one layout on every architecture: stx_mode is the 16 bits at offset 28.
        var buf = new byte[256];
        int rc;
        try { rc = statx((int)handle.DangerousGetHandle(), "", 0x1000 /*AT_EMPTY_PATH*/, 0x1 /*STATX_TYPE*/, buf); }
        catch (EntryPointNotFoundException) { return null; } // a C library too old to ask; the open already refused a lone FIFO
        if (rc != 0) return null;
        int type = BitConverter.ToUInt16(buf, 28) & 0xF000;
        return type switch
        {
            0x8000 => null,
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "a special file",
        };
    }

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
