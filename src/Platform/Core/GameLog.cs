namespace Trilane.Platform;

/// <summary>The plain debug log: one line per call, to stderr and a file in the data folder. Never a secret.</summary>
public sealed class GameLog : IDisposable
{
    readonly object gate = new();
    readonly List<string> recent = new();
    StreamWriter? file;

    /// <summary>Echo to stderr (the desktop does; tests keep quiet).</summary>
    public bool ToStderr { get; set; } = true;
    /// <summary>How many lines stay readable in memory for tests and the console.</summary>
    public int KeepLines { get; set; } = 10000;


    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write($"log file {path} cannot be opened ({e.Message}); logging to stderr only");
        }
    }

    public void Write(string line)
    {
        lock (gate)
        {
            if (recent.Count >= KeepLines) recent.RemoveRange(0, KeepLines / 2);
            recent.Add(line);
            if (ToStderr) Console.Error.WriteLine(line);
            try { file?.WriteLine(line); } catch (IOException) { file = null; }
        }
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public void Clear() { lock (gate) recent.Clear(); }

    public void Dispose() { lock (gate) { file?.Dispose(); file = null; } }
}
