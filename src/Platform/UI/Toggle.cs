/*
 * Keeps an on/off state that a pointer release, a key press or a queued click flips through isOn,
 * which tells the handlers.
 */
using System.Numerics;

namespace Trilane.Platform;

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Widget
{
    bool on;
    readonly List<Action<bool>> changed = new();

    public bool interactable { get; set; } = true;
    public Color Color { get; set; } = new(80, 200, 120);

    /// <summary>Setting it runs the bound handlers when the value changes.</summary>
    public bool isOn
    {
        get => on;
        // Stored before the handlers run, so one setting the same value again returns at once; the
        // array copy lets a handler bind another meanwhile.
        set { if (on == value) return; on = value; foreach (var a in changed.ToArray()) a(on); }
    }

    public void SetIsOnWithoutNotify(bool value) => on = value;
    public Toggle OnValueChanged(Action<bool> a) { changed.Add(a); return this; }

    internal override bool WantsPointer => true;
    internal override void PointerUp(Vector2 at, bool inside) { if (inside && interactable) isOn = !isOn; }
}
