using System.Numerics;
using System.Text;

namespace Trilane.Platform;

/// <summary>A one-line text input; in password mode it shows dots.</summary>
public sealed class InputField : Widget
{
    readonly List<Action<string>> changed = new();

    public string text { get; set; } = "";
    public string Placeholder { get; set; } = "";
    public bool Password { get; set; }
    /// <summary>Most UTF-16 units the text may hold; a character is never split to fit.</summary>
    public int CharacterLimit { get; set; } = 32;
    public bool interactable { get; set; } = true;
    public bool IsFocused { get; internal set; }
    public float FontSize { get; set; } = 26;

    public InputField OnValueChanged(Action<string> a) { changed.Add(a); return this; }

    /// <summary>What is drawn: the text, or one dot per character in password mode.</summary>
    public string DisplayText => Password ? new string('•', CountCharacters(text)) : text;

    internal override bool WantsPointer => true;
    internal override void PointerUp(Vector2 at, bool inside)
    {
        if (inside && interactable) Engine.Ui.Focus(this);
    }

    /// <summary>Typed text: backspace ('\b') removes the last character, other control characters are ignored.</summary>
    internal void Type(string typed)
    {
        var t = new StringBuilder(text);
        // By code point: half of a pair (an emoji, say) would leave text that cannot be stored or sent.
        foreach (var rune in typed.EnumerateRunes())
        {
            if (rune.Value == '\b') RemoveLast(t);
            else if (!Rune.IsControl(rune) && t.Length + rune.Utf16SequenceLength <= CharacterLimit)
                t.Append(rune.ToString());
        }
        var now = t.ToString();
        if (now == text) return;
        text = now;
        foreach (var a in changed.ToArray()) a(now);
    }

    static void RemoveLast(StringBuilder t)
    {
        if (t.Length == 0) return;
        int n = t.Length >= 2 && char.IsSurrogatePair(t[^2], t[^1]) ? 2 : 1;
        t.Length -= n;
    }

    static int CountCharacters(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }
}
