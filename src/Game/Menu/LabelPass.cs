using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Menu;

/// <summary>A label and the localized text it shows.</summary>
public sealed record LocalizedLabel(Label? Label, string[] Text);

/// <summary>The one pass that shows every label of a table in a language.</summary>
public static class LabelPass
{
    /// <summary>Sets each label (those not made are skipped) to its text's entry for <paramref name="language"/>.</summary>
    public static void Show(int language, IEnumerable<LocalizedLabel> rows)
    {
        foreach (var (label, text) in rows)
            if (label != null) label.text = TextPick.Of(text, language);
    }
}
