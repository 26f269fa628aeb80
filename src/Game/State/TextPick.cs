namespace Trilane.Game.State;

/// <summary>Picks a localized text's entry for a language number (the language setting, <see cref="Settings.Language"/>).</summary>
public static class TextPick
{
    /// <summary>Entry <paramref name="language"/>; a number the text has no entry for reads the first (English).</summary>
    public static string Of(string[]? text, int language) =>
        text == null || text.Length == 0 ? "" : text[language >= 0 && language < text.Length ? language : 0];
}
