using System.Diagnostics;

namespace Trilane.Tests.Storage;

/// <summary>
/// A real file system of a few MiB (a tmpfs mounted for the test, as root on Linux) that a test
/// can fill to the last byte and empty again. <see cref="Unavailable"/> says why none could be
/// had (not Linux, not root, no mount allowed); the tests then skip with that reason.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    readonly string mountPoint = Path.Combine(Path.GetTempPath(), "trilane-disk-" + Guid.NewGuid().ToString("N"));
    readonly string filler;
    bool mounted;

    public SmallDisk(int megabytes = 4)
    {
        filler = Path.Combine(mountPoint, "filler");
        if (!OperatingSystem.IsLinux()) { Unavailable = "a small disk is mounted only on Linux"; return; }
        if (Environment.UserName != "root") { Unavailable = "mounting a small disk needs root"; return; }
        Directory.CreateDirectory(mountPoint);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", mountPoint);
        if (code != 0) { Unavailable = $"mount refused: {output.Trim()}"; Directory.Delete(mountPoint); return; }
        mounted = true;
    }

    public string? Unavailable { get; }
    /// <summary>The mounted folder.</summary>
    public string Root => mountPoint;

    /// <summary>Writes until the disk has no byte left.</summary>
    public void Fill()
    {
        using var f = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var block = new byte[64 * 1024];
        try { while (true) { f.Write(block); f.Flush(); } }
        catch (IOException) { }
        // The last partial block: byte by byte.
        try { while (true) { f.WriteByte(0); f.Flush(); } }
        catch (IOException) { }
    }

    /// <summary>Gives the room back.</summary>
    public void Free() => File.Delete(filler);

    static (int code, string output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string output = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }

    public void Dispose()
    {
        if (!mounted) return;
        mounted = false;
        // Lazily: a store a failing test left open must not keep the mount.
        Run("umount", "-l", mountPoint);
        try { Directory.Delete(mountPoint); } catch (IOException) { }
    }
}
