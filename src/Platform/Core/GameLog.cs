using System.Globalization;
using System.Text;

namespace Trilane.Platform;

/// <summary>
/// The plain debug log: one line per call, to stderr and a file in the data folder. Never a
/// secret. Control characters in a line are written escaped ("\n" for a line feed), so one call
/// is always one line and no text from outside can forge another entry.
/// </summary>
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
            var opened = new StreamWriter(RegularFile.OpenAppend(path)) { AutoFlush = true };
            // The log may be opened on one thread while another writes to it.
            lock (gate) file = opened;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Write($"log file {path} cannot be opened ({e.Message}); logging to stderr only");
        }
    }

    public void Write(string line)
    {
        line = Escape(line ?? "");
        lock (gate)
        {
            if (recent.Count >= KeepLines) recent.RemoveRange(0, KeepLines / 2);
            recent.Add(line);
            if (ToStderr) Console.Error.WriteLine(line);
            try { file?.WriteLine(line); } catch (IOException) { file = null; }
        }
    }

    /// <summary>The line with every control character written as an escape; a plain line is returned as it is.</summary>
    public static string Escape(string line)
    {
        int first = 0;
        while (first < line.Length && !NeedsEscape(line[first])) first++;
        if (first == line.Length) return line;
        var sb = new StringBuilder(line.Length + 16).Append(line, 0, first);
        for (int i = first; i < line.Length; i++)
        {
            char c = line[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }
        return sb.ToString();
    }

    // C0 and C1 controls, DEL, and the Unicode line and paragraph separators.
    static bool NeedsEscape(char c) => c < ' ' || (c >= '\u007f' && c <= '\u009f') || c is '\u2028' or '\u2029';

    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public void Clear() { lock (gate) recent.Clear(); }

    public void Dispose() { lock (gate) { file?.Dispose(); file = null; } }
}
