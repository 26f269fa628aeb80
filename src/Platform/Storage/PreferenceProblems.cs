using Microsoft.Data.Sqlite;

namespace Trilane.Platform;

/// <summary>What a failure of the disk means for the player: the kind of <see cref="StoreProblem"/> it is.</summary>
internal static class PreferenceProblems
{
    // SQLite's primary result codes.
    const int Busy = 5, Locked = 6, ReadOnly = 8, IoError = 10, Full = 13, CantOpen = 14, Auth = 23;

    public static StoreProblem Conflict(string key) =>
        new(StoreProblemKind.Conflict, $"\"{key}\" was changed on disk by someone else since this session read it");

    public static StoreProblem Of(SqliteException e, string folder)
    {
        string detail = e.Message.TrimEnd('.');
        return (e.SqliteErrorCode & 0xFF) switch
        {
            Full => new(StoreProblemKind.Full, detail),
            ReadOnly or CantOpen or Auth => new(StoreProblemKind.ReadOnly, detail),
            // A write that finds no room is often told as an I/O error (the journal's index cannot grow).
            IoError when NoRoom(folder) => new(StoreProblemKind.Full, detail),
            Busy or Locked => new(StoreProblemKind.Failed, detail + " (the file is in use)"),
            _ => new(StoreProblemKind.Failed, detail),
        };
    }

    public static StoreProblem Of(Exception e, string folder) => e switch
    {
        SqliteException s => Of(s, folder),
        UnauthorizedAccessException => new(StoreProblemKind.ReadOnly, e.Message),
        IOException when NoRoom(folder) => new(StoreProblemKind.Full, e.Message),
        _ => new(StoreProblemKind.Failed, e.Message),
    };

    /// <summary>Whether the disk that holds the folder has (almost) no room left.</summary>
    static bool NoRoom(string folder)
    {
        try { return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace < 64 * 1024; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }
}
