using System.Numerics;

namespace Trilane.Platform;

/// <summary>
/// A push button: pointer-down on a press on it, click on release inside, pointer-up on any
/// release after a press on it (so a press-and-hold control sees both ends of the hold).
/// </summary>
public sealed class Button : Widget
{
    readonly List<Action> pointerDown = new();
    readonly List<Action> click = new();
    readonly List<Action> pointerUp = new();
    bool pressed;

    public bool interactable { get; set; } = true;
    /// <summary>Highlighted as the chosen one of a group.</summary>
    public bool selected { get; set; }
    public Color Color { get; set; } = new(40, 120, 220);
    public Color SelectedColor { get; set; } = new(250, 190, 40);
    public ImageShape Shape { get; set; } = ImageShape.Rounded;
    public bool IsPressed => pressed;

    public Button OnPointerDown(Action a) { pointerDown.Add(a); return this; }
    public Button OnClick(Action a) { click.Add(a); return this; }
    public Button OnPointerUp(Action a) { pointerUp.Add(a); return this; }
    public void Select() => selected = true;

    internal override bool WantsPointer => true;

    /// <summary>How far (canvas units) a press on a row of a list may move before it is the list's drag.</summary>
    public const float DragSlop = 12;

    ScrollView? list;
    Vector2 pressAt;
    bool scrolling;

    internal override void PointerDown(Vector2 at)
    {
        // A row of a list: the list still scrolls when the press turns into a drag.
        list = EnclosingList();
        pressAt = at;
        scrolling = false;
        list?.PointerDown(at);
        if (!interactable) return;
        pressed = true;
        foreach (var a in pointerDown.ToArray()) a();
    }

    internal override void PointerDrag(Vector2 at)
    {
        if (list == null) return;
        if (!scrolling && Vector2.Distance(at, pressAt) > DragSlop) scrolling = true;
        if (scrolling) list.PointerDrag(at);
    }

    internal override void CancelPress() { pressed = false; scrolling = false; }

    internal override void PointerUp(Vector2 at, bool inside)
    {
        bool wasScroll = scrolling;
        scrolling = false;
        if (!pressed) return;
        pressed = false;
        // A press that scrolled the list was not meant for this row.
        if (wasScroll) return;
        // A button hidden while held (a pause, an offer) lets the press go without acting on it.
        if (!isActiveAndEnabled || !interactable) return;
        FirePointerUp();
        if (inside) FireClick();
    }

    ScrollView? EnclosingList()
    {
        for (var w = ParentWidget(); w != null; w = w.ParentWidget())
            if (w is ScrollView sv) return sv;
        return null;
    }

    internal void FirePointerUp() { foreach (var a in pointerUp.ToArray()) a(); }
    internal void FireClick() { foreach (var a in click.ToArray()) a(); }
}
