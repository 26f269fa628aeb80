using System.Globalization;
using System.Text;
using Trilane.Leaderboard.Http;

namespace Trilane.Leaderboard.Names;

/// <summary>
/// What a new account's name must be, so each name on the board is one name: it is stored in
/// Unicode normalisation form C, it holds nothing invisible (control or format characters:
/// zero-width characters, bidirectional overrides, the byte-order mark, line separators) and no
/// space at either end, and its confusable skeleton (Unicode TS #39) differs from every other
/// entry's, which the store checks. Names already on a board are left as they are.
/// </summary>
public static class NameRules
{
    /// <summary>A name ready to be stored with its skeleton, or the reason it cannot be.</summary>
    public readonly record struct Prepared(string Name, string Skeleton);

    public static bool TryPrepare(string typed, out Prepared prepared, out string problem)
    {
        prepared = default;
        problem = "";
        // The text is checked before and after normalising: NFC never adds an invisible
        // character, but it must not hide one either.
        if (Problem(typed) is string before) { problem = before; return false; }
        string name = Icu.Nfc(typed);
        if (Problem(name) is string after) { problem = after; return false; }
        prepared = new Prepared(name, Icu.Skeleton(name));
        return true;
    }

    /// <summary>The reason a name cannot be taken, else null.</summary>
    public static string? Problem(string name)
    {
        if (EntryRules.NameProblem(name) is string basic) return basic;
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator)
                return $"the name cannot contain invisible or control characters (U+{rune.Value:X4})";
        }
        if (Rune.IsWhiteSpace(Rune.GetRuneAt(name, 0)) || Rune.IsWhiteSpace(LastRune(name)))
            return "the name cannot start or end with a space";
        return null;
    }

    static Rune LastRune(string s) =>
        s.Length >= 2 && char.IsSurrogatePair(s[^2], s[^1]) ? new Rune(s[^2], s[^1]) : new Rune(s[^1]);
}
