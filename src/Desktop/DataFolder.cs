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
}
