/*
 * Checks request values before they are used: the text checks return null or a reason ready to
 * send, and the number checks return false. Names and texts share FieldProblem, while scores and
 * seconds narrow TryInteger to their own ranges.
 */
using System.Globalization;
using Trilane.Leaderboard.Storage;

namespace Trilane.Leaderboard.Http;

/// <summary>What a name, a number or a text must be before it reaches the board.</summary>
public static class EntryRules
{
    public const int MaxNameLength = 64;
    public const int MaxTextLength = 512;
    public const int MaxRangeCount = 1000;

    /// <summary>Null when the name can be stored and read back exactly, else the reason.</summary>
    public static string? NameProblem(string name)
    {
        if (name.Length == 0) return "the name is empty";
        // As path segments these two are folded away, so such a name could not be addressed
        // reliably.
        if (name is "." or "..") return "the name cannot be \".\" or \"..\"";
        return FieldProblem("name", name, MaxNameLength);
    }

    public static string? TextProblem(string text) => text.Length == 0 ? null : FieldProblem("text", text, MaxTextLength);

    static string? FieldProblem(string what, string value, int max)
    {
        // Counts code points, not chars: a surrogate pair adds one, so 64 emoji of two chars each
        // still fit a name.
        int length = 0;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            // '|' separates the fields of an entry line, so a value holding it would shift those
            // after it.
            if (c == '|') return $"the {what} cannot contain '|'";
            if (char.IsControl(c)) return $"the {what} cannot contain control characters";
            if (char.IsSurrogate(c))
            {
                if (!char.IsHighSurrogate(c) || i + 1 >= value.Length || !char.IsLowSurrogate(value[i + 1])) return $"the {what} is not valid text";
                i++;
            }
            if (++length > max) return $"the {what} is longer than {max} characters";
        }
        return null;
    }

    public static bool TryScore(string s, out long value) => TryInteger(s, allowMinus: false, out value) && value is >= 0 and <= RankTree.MaxScore;

    public static bool TrySeconds(string s, out long value) => TryInteger(s, allowMinus: true, out value) && value is >= RankTree.MinSeconds and <= RankTree.MaxSeconds;

    /// <summary>Plain decimal digits, optionally after "-": no "+", spaces, exponents or separators.</summary>
    public static bool TryInteger(string s, bool allowMinus, out long value)
    {
        value = 0;
        int start = allowMinus && s.StartsWith('-') ? 1 : 0;
        // Refuses "" and a lone "-". At most 12 digits remain, so the parse below cannot overflow
        // a long.
        if (s.Length == start || s.Length - start > 12) return false;
        for (int i = start; i < s.Length; i++) if (s[i] is < '0' or > '9') return false;
        return long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
