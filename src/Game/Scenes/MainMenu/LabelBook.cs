using System.Numerics;
using Trilane.Game.Menu;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Scenes.MainMenu;

/// <summary>
/// The labels the menu's part builders make, for the wiring step: the named ones (Tx_ + the
/// text they show) and the other captions, each with its localized text.
/// </summary>
public sealed class LabelBook
{
    readonly Dictionary<string, Label> named = new(StringComparer.Ordinal);

    public LabelBook(int language) => Language = language;

    /// <summary>The language the scene is built in (the menu refills every label on creation anyway).</summary>
    public int Language { get; }
    public IReadOnlyDictionary<string, Label> Named => named;
    public List<LocalizedLabel> Other { get; } = new();

    public string T(string key) => TextPick.Of(Localized.Get(key), Language);

    /// <summary>A label named Tx_ + <paramref name="name"/>, filled by the menu from the text <paramref name="textKey"/> (default: the name).</summary>
    public Label Named_(Engine e, string name, GameObject parent, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize = 24, TextAlign align = TextAlign.Center, Color? color = null, bool bold = false, bool wrap = false, string? textKey = null)
    {
        var l = UiKit.Text(e, "Tx_" + name, parent, T(textKey ?? name), anchor, offset, size, fontSize, align, color, bold);
        l.Wrap = wrap;
        if (!named.TryAdd(name, l)) throw new InvalidOperationException($"the menu has two labels Tx_{name}");
        return l;
    }

    /// <summary>Any other caption of the menu, kept in the current language by the menu.</summary>
    public Label Caption(Engine e, string objectName, string key, GameObject parent, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize = 24, TextAlign align = TextAlign.Center, Color? color = null, bool bold = false, bool wrap = false)
    {
        var l = UiKit.Text(e, objectName, parent, T(key), anchor, offset, size, fontSize, align, color, bold);
        l.Wrap = wrap;
        Other.Add(new LocalizedLabel(l, Localized.Get(key)));
        return l;
    }
}
