namespace Trilane.Desktop;

/// <summary>Where the game keeps its preferences and log.</summary>
public static class DataFolder
{
    /// <summary>--data-dir, else $XDG_DATA_HOME/trilane, else ~/.local/share/trilane.</summary>
    public static string Resolve(string? fromCommandLine, string? xdgDataHome, string home)
    {
        if (!string.IsNullOrEmpty(fromCommandLine)) return Path.GetFullPath(fromCommandLine);
        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, "trilane");
        return Path.Combine(home, ".local", "share", "trilane");
    }

    public static string Prepare(string? fromCommandLine)
    {
        var dir = Resolve(fromCommandLine, Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public const string LockFileName = "trilane.lock";

    /// <summary>
    /// Takes the folder's lock, an OS lock on trilane.lock held as long as the stream is open
    /// (the system lets go when the process ends, a crash included). <paramref name="busy"/> is
    /// true when another game holds it; <paramref name="problem"/> says why no lock could be taken
    /// at all (a folder that cannot hold the file), in which case the game runs unlocked.
    /// </summary>
    public static FileStream? Lock(string dir, out bool busy, out string? problem)
    {
        busy = false;
        problem = null;
        var path = Path.Combine(dir, LockFileName);
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            busy = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    // EWOULDBLOCK from the lock on Linux; a sharing or lock violation on Windows.
    static bool IsSharingViolation(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
