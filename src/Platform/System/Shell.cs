namespace Trilane.Platform;

/// <summary>Opening an address in the user's browser or mail program, and writing text files.</summary>
public interface IShell
{
    /// <summary>Hands an http, https or mailto address (as normalised) to the desktop; anything else is refused.</summary>
    bool OpenUrl(string url);
}

/// <summary>A shell that only records what it was asked to open (headless runs and tests).</summary>
public sealed class NullShell : IShell
{
    public List<string> Opened { get; } = new();
    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.TryNormalize(url, out var address, out _)) return false;
        Opened.Add(address);
        return true;
    }
}

public static class TextFiles
{
    /// <summary>
    /// Writes the lines to a file, replacing it; false (and the reason) when it cannot be written.
    /// The lines go to a new file beside it first, which then takes the old one's place in one
    /// step: a write that fails part-way (a full disk) leaves the earlier file as it was.
    /// </summary>
    public static bool WriteLines(string path, IEnumerable<string> lines, out string error)
    {
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new IOException($"\"{path}\" is a folder");
            temp = Path.Combine(Path.GetDirectoryName(full) ?? ".", "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
            File.WriteAllLines(temp, lines);
            File.Move(temp, full, overwrite: true);
            temp = null;
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
        finally
        {
            if (temp != null) try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
