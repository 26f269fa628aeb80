namespace Trilane.Platform;

/// <summary>Opening an address in the user's browser or mail program, and writing text files.</summary>
public interface IShell
{
    /// <summary>Hands an http, https or mailto address to the desktop; other schemes are refused.</summary>
    bool OpenUrl(string url);
}

/// <summary>A shell that only records what it was asked to open (headless runs and tests).</summary>
public sealed class NullShell : IShell
{
    public List<string> Opened { get; } = new();
    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsOpenable(url)) return false;
        Opened.Add(url);
        return true;
    }
}

public static class UrlPolicy
{
    public static bool IsOpenable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeMailto);
}

public static class TextFiles
{
    /// <summary>Writes the lines to a file, replacing it; false (and the reason) when it cannot be written.</summary>
    public static bool WriteLines(string path, IEnumerable<string> lines, out string error)
    {
        try
        {
            File.WriteAllLines(path, lines);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}
