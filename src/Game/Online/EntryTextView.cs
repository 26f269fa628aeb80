using System.Globalization;

namespace Trilane.Game.Online;

/// <summary>
/// How the maintenance console shows an entry's text field, which holds the account's secret.
/// A hash string is shown by its scheme, rounds and salt with the hash itself cut short, enough
/// to tell two accounts apart; a plain password of an older build is never shown, only its length.
/// </summary>
public static class EntryTextView
{
    /// <summary>Characters of the hash kept in view.</summary>
    public const int HashShown = 8;

    public static string Shown(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "(no text)";
        if (PasswordHash.IsHash(text))
        {
            var p = text.Split('$');
            return p[0] + "$" + p[1] + "$" + p[2] + "$" + p[3][..Math.Min(HashShown, p[3].Length)] + "…";
        }
        int length = 0;
        foreach (var _ in text.EnumerateRunes()) length++;
        return "plain text, hidden (" + length.ToString(CultureInfo.InvariantCulture) + (length == 1 ? " character)" : " characters)");
    }
}
