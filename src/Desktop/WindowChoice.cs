using System.Globalization;
using Trilane.Platform;

namespace Trilane.Desktop;

/// <summary>
/// The anti-aliasing the window is made with, mirrored from the store into a one-line file of its
/// own (window.txt in the data folder): multisampling is fixed when the window is made, and the
/// window opens while the store is still opening. The store keeps the player's choice; this file
/// only follows it, and a missing or unreadable one means waiting for the store instead (unless
/// there is no store yet either).
/// </summary>
public sealed class WindowChoice
{
    public const string FileName = "window.txt";
    const string Key = "antialiasing=";
    /// <summary>Larger counts than any the settings offer are not a choice of ours.</summary>
    const int Largest = 16;

    readonly string path;
    readonly GameLog log;
    bool failed;

    public WindowChoice(string dataDir, GameLog log)
    {
        path = Path.Combine(dataDir, FileName);
        this.log = log;
        // A folder without a store is a first start: the store will hold the default (none), so
        // the window need not wait for it to be made. Read before the store is opened.
        Mirrored = Read();
        onFile = Mirrored != null;
        if (!onFile && !File.Exists(Path.Combine(dataDir, SqlitePreferences.FileName))) Mirrored = 0;
    }

    // Whether the file holds Mirrored; a first start's guess is written once the store confirms it.
    bool onFile;

    /// <summary>The count the file holds (0 on a first start, before there is a store), or null when it is absent or not one of ours.</summary>
    public int? Mirrored { get; private set; }

    int? Read()
    {
        // Anything larger than a line, or anything but a plain file (a pipe, a device), is not ours.
        var text = RegularFile.ReadSmallText(path, 64)?.Trim();
        if (text == null) return null;
        if (!text.StartsWith(Key, StringComparison.Ordinal)) return null;
        return int.TryParse(text.AsSpan(Key.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= Largest ? n : null;
    }

    /// <summary>Writes the stored choice when the file does not hold it already; a failure is logged and costs only the next start's head start.</summary>
    public void Follow(int stored)
    {
        if ((onFile && Mirrored == stored) || failed) return;
        Mirrored = stored;
        onFile = true;
        string temporary = path + ".tmp";
        try
        {
            File.WriteAllText(temporary, Key + stored.ToString(CultureInfo.InvariantCulture) + "\n");
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Once is enough to say so; and a file left holding an older choice must not be read.
            failed = true;
            log.Write($"the window's choices cannot be saved to {path} ({e.Message}); the next start reads them from the store");
            try { File.Delete(path); File.Delete(temporary); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
        }
    }
}
