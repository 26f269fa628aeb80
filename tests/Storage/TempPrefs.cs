using Trilane.Platform;

namespace Trilane.Tests.Storage;

/// <summary>The real SQLite store in a temporary folder that goes away with it.</summary>
public sealed class TempPrefs : IPreferences, IDisposable
{
    readonly TempFolder folder = new();
    readonly IPreferences store;

    TempPrefs() => store = SqlitePreferences.Open(folder.Path, new GameLog { ToStderr = false });

    public static TempPrefs Create() => new();

    public string Folder => folder.Path;
    public int GetInt(string key) => store.GetInt(key);
    public string GetString(string key) => store.GetString(key);
    public void SetInt(string key, int value) => store.SetInt(key, value);
    public void SetString(string key, string value) => store.SetString(key, value);
    public T InTransaction<T>(Func<IPreferences, T> change) => store.InTransaction(change);

    public void Dispose()
    {
        (store as IDisposable)?.Dispose();
        folder.Dispose();
    }
}
