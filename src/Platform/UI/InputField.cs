using System.Numerics;

namespace Trilane.Platform;

/// <summary>A one-line text input; in password mode it shows dots.</summary>
public sealed class InputField : Widget
{
    readonly List<Action<string>> changed = new();

    public string text { get; set; } = "";
    public string Placeholder { get; set; } = "";
    public bool Password { get; set; }
    public int CharacterLimit { get; set; } = 32;
    public bool interactable { get; set; } = true;
    public bool IsFocused { get; internal set; }
    public float FontSize { get; set; } = 26;

    public InputField OnValueChanged(Action<string> a) { changed.Add(a); return this; }

    public string DisplayText => Password ? new string('•', text.Length) : text;

    internal override bool WantsPointer => true;
    internal override void PointerUp(Vector2 at, bool inside)
    {
        if (inside && interactable) Engine.Ui.Focus(this);
    }

    internal void Type(string typed)
    {
        var t = text;
        foreach (var ch in typed)
        {
            if (ch == '\b') { if (t.Length > 0) t = t[..^1]; }
            else if (!char.IsControl(ch) && t.Length < CharacterLimit) t += ch;
        }
        if (t == text) return;
        text = t;
        foreach (var a in changed) a(t);
    }
}
