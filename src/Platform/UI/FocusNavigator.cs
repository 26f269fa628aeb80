using System.Numerics;

namespace Trilane.Platform;

/// <summary>
/// Keyboard focus for scenes that opt in: Tab / Shift+Tab walk the shown controls in reading
/// order, the arrows move to the nearest control in their direction, Enter or Space presses the
/// focused one through its own click path. Only controls a player could click count: shown,
/// interactable, visible and not covered by anything at their centre. An input field takes the
/// focus like the other controls and then receives the typed text (the widget system's field
/// focus follows this one, and a click into a field moves this one there); Space and Enter in a
/// field are text and the form's own confirm, never a press.
/// </summary>
public sealed class FocusNavigator
{
    readonly Engine engine;
    readonly List<Widget> candidates = new();

    internal FocusNavigator(Engine engine) => this.engine = engine;

    /// <summary>Whether the scene answers the navigation keys (menus switch it on; the run does not).</summary>
    public bool Enabled { get; set; }

    /// <summary>Whether the arrows move the focus too; a scene that steers with them (the run) keeps Tab alone.</summary>
    public bool ArrowKeys { get; set; } = true;

    /// <summary>The focused control, or null.</summary>
    public Widget? Focused { get; private set; }

    internal void Clear()
    {
        Enabled = false;
        ArrowKeys = true;
        Focused = null;
    }

    /// <summary>A click gave a field the typing focus: the keyboard focus goes there too.</summary>
    internal void FieldFocused(InputField f)
    {
        if (Enabled) Focused = f;
    }

    /// <summary>A field lost the typing focus (a click elsewhere, hidden, removed): it no longer holds the keyboard focus either.</summary>
    internal void FieldUnfocused(InputField f)
    {
        if (Focused == f) Focused = null;
    }

    internal void Process(InputState input)
    {
        if (!Enabled) return;
        Page(input);
        bool arrows = ArrowKeys && (input.GetKeyDown("right") || input.GetKeyDown("left") || input.GetKeyDown("down") || input.GetKeyDown("up"));
        bool navigating = arrows || input.GetKeyDown("tab") || input.GetKeyDown("enter") || input.GetKeyDown("space");
        if (!navigating && Focused == null) return;
        // What shows may have changed since the last frame's drawing: look at the scene as it is now.
        engine.Ui.RefreshLayout();
        if (Focused != null && !IsFocusable(Focused)) SetFocus(null);
        bool shift = input.GetKey("shift");
        if (input.GetKeyDown("tab")) Move(shift ? -1 : 1);
        else if (arrows) MoveToward(input.GetKeyDown("right") ? new Vector2(1, 0) : input.GetKeyDown("left") ? new Vector2(-1, 0)
            : input.GetKeyDown("down") ? new Vector2(0, 1) : new Vector2(0, -1));
        // In a field Space is a typed space and Enter is the form's confirm, which the scene answers.
        bool inField = Focused is InputField || engine.Ui.TypingField != null;
        if (!inField && (input.GetKeyDown("enter") || input.GetKeyDown("space")))
        {
            // With nothing focused, the first press shows where the focus is; the next one presses.
            if (Focused != null) Press(Focused);
            else Move(1);
        }
    }

    /// <summary>
    /// Page Up / Page Down move a scrolling list by most of its height, Home and End to its ends,
    /// so a list of rows that are not controls (the leaderboard) can be read without a mouse.
    /// The list is the focused control's, else the one under the pointer, else the first shown.
    /// </summary>
    void Page(InputState input)
    {
        bool up = input.GetKeyDown("pageup"), down = input.GetKeyDown("pagedown"), home = input.GetKeyDown("home"), end = input.GetKeyDown("end");
        if (!(up || down || home || end) || engine.Ui.TypingField != null) return;
        engine.Ui.RefreshLayout();
        var list = PagedList(input);
        if (list == null) return;
        if (home) list.Scroll = 0;
        else if (end) list.Scroll = float.MaxValue;
        else list.Scroll += (down ? 1 : -1) * list.Rect.H * 0.8f;
        list.Clamp();
        engine.Ui.RefreshLayout();
    }

    ScrollView? PagedList(InputState input)
    {
        if (Focused != null && IsFocusable(Focused) && EnclosingList(Focused) is ScrollView mine) return mine;
        for (var w = engine.Ui.HitTest(engine.Ui.ToCanvas(input.mousePosition)); w != null; w = w.ParentWidget())
            if (w is ScrollView under) return under;
        foreach (var w in engine.Ui.DrawOrder)
            if (w is ScrollView sv && sv.isActiveAndEnabled && engine.Ui.HitTest(sv.Rect.Center) is Widget hit && IsWithin(hit, sv)) return sv;
        return null;
    }

    /// <summary>The controls that can take the focus now, in reading order (rows top to bottom, then left to right).</summary>
    public IReadOnlyList<Widget> Candidates()
    {
        candidates.Clear();
        var order = engine.Ui.DrawOrder.ToArray();
        for (int i = 0; i < order.Length; i++)
            if (IsFocusable(order[i])) candidates.Add(order[i]);
        // A scrolling list reads as one block at its place on the canvas, its rows in list order
        // whatever the scroll, so the focus walks into a list, through it and out again.
        var keyed = candidates.Select(w =>
        {
            var c = w.Rect.Center;
            var list = EnclosingList(w);
            if (list == null) return (w, y: c.Y, x: c.X, innerY: 0f, innerX: 0f);
            var r = list.Rect;
            return (w, y: r.Y, x: r.X, innerY: MathF.Round((c.Y + list.Scroll) / 16f), innerX: c.X);
        }).OrderBy(k => k.y).ToList();
        var sorted = new List<Widget>(keyed.Count);
        for (int i = 0; i < keyed.Count;)
        {
            // Controls whose places lie within a few units of each other share a row.
            int j = i;
            float top = keyed[i].y;
            while (j < keyed.Count && keyed[j].y - top < 16) j++;
            sorted.AddRange(keyed.Skip(i).Take(j - i).OrderBy(k => k.x).ThenBy(k => k.innerY).ThenBy(k => k.innerX).Select(k => k.w));
            i = j;
        }
        candidates.Clear();
        candidates.AddRange(sorted);
        return candidates;
    }

    /// <summary>Puts the focus on a control (a scene may choose where the focus starts).</summary>
    public void FocusOn(Widget? w)
    {
        SetFocus(w);
        if (w != null) ScrollIntoView(w);
    }

    // A focused field is the one typed text goes to; focus elsewhere takes the typing from it.
    void SetFocus(Widget? w)
    {
        Focused = w;
        if (w is InputField f) engine.Ui.Focus(f);
        else engine.Ui.Unfocus();
    }

    void Move(int step)
    {
        var list = Candidates();
        if (list.Count == 0) { SetFocus(null); return; }
        int at = Focused == null ? -1 : IndexOf(list, Focused);
        int next = at < 0 ? (step > 0 ? 0 : list.Count - 1) : ((at + step) % list.Count + list.Count) % list.Count;
        FocusOn(list[next]);
    }

    void MoveToward(Vector2 dir)
    {
        var list = Candidates();
        if (list.Count == 0) { SetFocus(null); return; }
        if (Focused == null) { FocusOn(list[0]); return; }
        var from = Focused.Rect.Center;
        Widget? best = null;
        float bestScore = float.MaxValue;
        foreach (var w in list)
        {
            if (w == Focused) continue;
            var d = w.Rect.Center - from;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(dir.X * d.Y - dir.Y * d.X);
            // Only what lies within a wide cone ahead counts: a neighbour in the same row is not "below".
            if (along <= 1 || along < across * 0.5f) continue;
            // Straight ahead beats off to the side.
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = w; }
        }
        if (best != null) FocusOn(best);
    }

    static int IndexOf(IReadOnlyList<Widget> list, Widget w)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == w) return i;
        return -1;
    }

    bool IsFocusable(Widget w)
    {
        bool control = w switch
        {
            Button b => b.interactable,
            Toggle t => t.interactable,
            InputField f => f.interactable,
            _ => false,
        };
        if (!control || !w.isActiveAndEnabled || w.EffectiveAlpha < 0.05f) return false;
        var list = EnclosingList(w);
        // A control slid off the canvas (a step waiting beside the screen) is out of a click's reach.
        if (list == null) return OnCanvas(w.Rect.Center) && engine.Ui.HitTest(w.Rect.Center) == w;
        // A row of a list counts while the list itself can be reached; focusing scrolls it into view.
        var hit = engine.Ui.HitTest(list.Rect.Center);
        return hit != null && IsWithin(hit, list) && WouldBeHit(w, list);
    }

    bool OnCanvas(Vector2 p)
    {
        var size = engine.Ui.CanvasSize;
        return p.X >= 0 && p.Y >= 0 && p.X < size.X && p.Y < size.Y;
    }

    bool WouldBeHit(Widget w, ScrollView list)
    {
        float before = list.Scroll;
        ScrollIntoView(w);
        engine.Ui.RefreshLayout();
        bool ok = engine.Ui.HitTest(w.Rect.Center) == w;
        list.Scroll = before;
        engine.Ui.RefreshLayout();
        return ok;
    }

    static ScrollView? EnclosingList(Widget w)
    {
        for (var p = w.ParentWidget(); p != null; p = p.ParentWidget())
            if (p is ScrollView sv) return sv;
        return null;
    }

    static bool IsWithin(Widget w, Widget ancestor)
    {
        for (Widget? p = w; p != null; p = p.ParentWidget())
            if (p == ancestor) return true;
        return false;
    }

    void ScrollIntoView(Widget w)
    {
        var list = EnclosingList(w);
        if (list == null) return;
        engine.Ui.RefreshLayout();
        var view = list.Rect;
        var r = w.Rect;
        // Enough margin for the whole row to show around a small control.
        const float margin = 12;
        if (r.Y < view.Y + margin) list.Scroll -= view.Y + margin - r.Y;
        else if (r.Y + r.H > view.Y + view.H - margin) list.Scroll += r.Y + r.H - (view.Y + view.H - margin);
        list.Clamp();
        engine.Ui.RefreshLayout();
    }

    static void Press(Widget w)
    {
        switch (w)
        {
            case Button b when b.interactable:
                b.FirePointerUp();
                b.FireClick();
                break;
            case Toggle t when t.interactable:
                t.isOn = !t.isOn;
                break;
        }
    }
}
