namespace Trilane.Platform;

public static class TextFiles
{
    /// <summary>
    /// Writes the lines to a file, replacing it; false (and the reason) when it cannot be written.
    /// The lines go to a new file beside it first, flushed to the disk, which then takes the old
    /// one's place in one step, and the folder is flushed too where the system allows: a write
    /// that fails part-way (a full disk) or a machine that stops right after leaves either the
    /// earlier file or the whole new one, never an empty or partial one.
    /// </summary>
    public static bool WriteLines(string path, IEnumerable<string> lines, out string error)
    {
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new IOException($"\"{path}\" is a folder");
            string folder = Path.GetDirectoryName(full) ?? ".";
            temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                foreach (var line in lines) writer.WriteLine(line);
                writer.Flush();
                // The data on the disk before the name points at it.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            temp = null;
            FlushFolder(folder);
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

    /// <summary>
    /// Puts the folder's new entry on the disk (the rename), where the system can open a folder to
    /// flush it; Windows cannot, and makes the rename itself lasting.
    /// </summary>
    static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try { RegularFile.FlushFolder(folder); }
        catch (IOException) { /* the file is in place; only its lasting through a power cut is less sure */ }
    }
}
