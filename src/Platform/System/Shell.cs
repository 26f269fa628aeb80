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
