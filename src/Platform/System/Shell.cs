namespace Trilane.Platform;

/// <summary>Opening an address in the user's browser or mail program, and writing text files.</summary>
public interface IShell
{
    /// <summary>Hands an http, https or mailto address (as normalised) to the desktop; anything else is refused.</summary>
    bool OpenUrl(string url);

    /// <summary>
    /// Hands the address over as <see cref="OpenUrl"/> does, and tells, once known, whether a
    /// program took it: the desktop's opener may start and then find no browser or mail program.
    /// </summary>
    ShellOpening Open(string url) => ShellOpening.Finished(OpenUrl(url));
}

/// <summary>An address handed to the desktop: whether a program took it, known once <see cref="IsDone"/> (set from any thread).</summary>
public sealed class ShellOpening
{
    const int Pending = 0, Opened = 1, Failed = 2;
    int state;

    public static ShellOpening Finished(bool opened)
    {
        var o = new ShellOpening();
        o.Finish(opened);
        return o;
    }

    public bool IsDone => Volatile.Read(ref state) != Pending;

    /// <summary>A program took the address (false while not known yet).</summary>
    public bool WasOpened => Volatile.Read(ref state) == Opened;

    /// <summary>The first outcome counts.</summary>
    public void Finish(bool opened) => Interlocked.CompareExchange(ref state, opened ? Opened : Failed, Pending);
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
