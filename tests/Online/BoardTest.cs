using Trilane.Tests.Storage;

namespace Trilane.Tests.Online;

/// <summary>A test class with its own leaderboard service on 127.0.0.1 and its own preferences store in a temporary folder.</summary>
public abstract class BoardTest : IDisposable
{
    protected readonly OnlineBoard board = new();
    protected readonly TempPrefs prefs = TempPrefs.Create();

    public virtual void Dispose()
    {
        board.Dispose();
        prefs.Dispose();
    }
}
