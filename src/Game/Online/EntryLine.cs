using System.Globalization;

namespace Trilane.Game.Online;

/// <summary>
/// One line of a leaderboard answer: name|score|seconds|text|date|index. A line with too few
/// fields or a field that is not a whole number where one belongs is refused, never guessed.
/// </summary>
public readonly record struct EntryLine(string Name, int Score, int Seconds, string Text, string Date, int Index)
{
    /// <summary>The most lines any answer is read for; a bigger answer is cut, not parsed whole.</summary>
    public const int MaxLines = 1000;

    public static bool TryParse(string? line, out EntryLine entry)
    {
        entry = default;
        if (string.IsNullOrEmpty(line)) return false;
        var f = line.TrimEnd('\r').Split('|');
        if (f.Length < 6) return false;
        if (!Int(f[1], out int score) || !Int(f[2], out int seconds) || !Int(f[5], out int index)) return false;
        entry = new EntryLine(f[0], score, seconds, f[3], f[4], index);
        return true;
    }

    /// <summary>The first line of an answer; false when it is empty or malformed.</summary>
    public static bool TryFirst(string? answer, out EntryLine entry)
    {
        entry = default;
        if (string.IsNullOrEmpty(answer)) return false;
        int nl = answer.IndexOf('\n');
        return TryParse(nl < 0 ? answer : answer[..nl], out entry);
    }

    /// <summary>The non-empty lines of an answer, at most <see cref="MaxLines"/>.</summary>
    public static List<string> Lines(string? answer)
    {
        var lines = new List<string>();
        if (string.IsNullOrEmpty(answer)) return lines;
        foreach (var l in answer.Split('\n'))
        {
            if (l.Length == 0 || l == "\r") continue;
            lines.Add(l);
            if (lines.Count >= MaxLines) break;
        }
        return lines;
    }

    static bool Int(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
