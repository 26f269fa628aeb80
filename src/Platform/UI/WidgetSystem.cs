using System.Numerics;

namespace Trilane.Platform;

/// <summary>
/// Routes the pointer to widgets once per frame, before the frame steps: the topmost widget
/// under a press receives it, drags follow it and a release inside clicks it.
/// </summary>
public sealed class WidgetSystem : IEngineSystem
{
    readonly Engine engine;
    readonly List<Widget> widgets = new();
    readonly List<Widget> drawOrder = new();
    readonly List<ScrollView> scrollViews = new();
    readonly Queue<string> scriptedClicks = new();
    Widget? pressed;
    InputField? focused;
    bool orderDirty = true;

    internal WidgetSystem(Engine engine)
    {
        this.engine = engine;
        Navigation = new FocusNavigator(engine);
    }

    /// <summary>Keyboard focus, for the scenes that switch it on.</summary>
    public FocusNavigator Navigation { get; }

    /// <summary>The canvas: 1280×720 scaled to fit the screen, extended along the longer side.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var s = engine.Input.ScreenSize;
            float scale = Scale;
            return scale <= 0 ? new Vector2(Widget.CanvasWidth, Widget.CanvasHeight) : s / scale;
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale
    {
        get
        {
            var s = engine.Input.ScreenSize;
            return MathF.Min(s.X / Widget.CanvasWidth, s.Y / Widget.CanvasHeight);
        }
    }


    int deadWidgets;

    void IEngineSystem.Register(Component c)
    {
        if (c is not Widget w) return;
        widgets.Add(w);
        if (w is ScrollView sv) scrollViews.Add(sv);
        CountWidgets(w.transform, +1);
        orderDirty = true;
    }

    void IEngineSystem.Unregister(Component c)
    {
        if (c is not Widget w) return;
        CountWidgets(w.transform, -1);
        deadWidgets++;
        orderDirty = true;
        if (pressed == w) pressed = null;
        if (focused == w) Unfocus();
    }

    void IEngineSystem.Compact()
    {
        if (deadWidgets == 0) return;
        deadWidgets = 0;
        widgets.RemoveAll(static w => w.removed);
        scrollViews.RemoveAll(static s => s.removed);
    }

    /// <summary>Keeps each object's count of the widgets at and below it, up the parent chain.</summary>
    static void CountWidgets(Transform from, int change)
    {
        for (var t = from; t != null; t = t.parent) t.gameObject.WidgetsBelow += change;
    }

    /// <summary>
    /// An object moved to another parent (its own parent is already the new one). Only a tree that
    /// holds widgets changes the drawing order; the old parents' counts are fixed by the caller's
    /// <see cref="Detaching"/>.
    /// </summary>
    internal void HierarchyChanged(Transform moved)
    {
        int n = moved.gameObject.WidgetsBelow;
        if (n == 0) return;
        for (var t = moved.parent; t != null; t = t.parent) t.gameObject.WidgetsBelow += n;
        orderDirty = true;
    }

    /// <summary>An object is about to leave its parent: its widgets no longer count for the old parents.</summary>
    internal void Detaching(Transform moving)
    {
        int n = moving.gameObject.WidgetsBelow;
        if (n == 0) return;
        for (var t = moving.parent; t != null; t = t.parent) t.gameObject.WidgetsBelow -= n;
        orderDirty = true;
    }

    void IEngineSystem.Clear()
    {
        deadWidgets = 0;
        widgets.Clear();
        scrollViews.Clear();
        drawOrder.Clear();
        pressed = null;
        focused = null;
        scriptedClicks.Clear();
        Navigation.Clear();
    }

    /// <summary>The input field typed text goes to, or null.</summary>
    internal InputField? TypingField => focused;

    /// <summary>Gives a field the typing focus; with navigation on, the keyboard focus follows it.</summary>
    internal void Focus(InputField f)
    {
        if (focused != null && focused != f) focused.IsFocused = false;
        focused = f;
        f.IsFocused = true;
        Navigation.FieldFocused(f);
    }

    /// <summary>No field takes typed text any more.</summary>
    internal void Unfocus()
    {
        if (focused == null) return;
        var f = focused;
        focused = null;
        f.IsFocused = false;
        Navigation.FieldUnfocused(f);
    }

    /// <summary>Queues a click of the named button (or toggle, or input field) for the next frame, as a test or a key would.</summary>
    public void QueueClick(string objectName) => scriptedClicks.Enqueue(objectName);

    /// <summary>
    /// Every widget of the scene in drawing order (scene roots in creation order, depth first;
    /// later ones on top), shown or not: readers skip the hidden ones. The order depends only on
    /// the hierarchy, so it is rebuilt only when widgets come and go or objects change parent.
    /// </summary>
    public IReadOnlyList<Widget> DrawOrder
    {
        get
        {
            if (orderDirty) RebuildOrder();
            return drawOrder;
        }
    }

    /// <summary>The layout phase of a frame: the drawing order and the scroll views' rows.</summary>
    internal void Layout()
    {
        if (orderDirty) RebuildOrder();
        for (int i = 0; i < scrollViews.Count; i++)
        {
            var sv = scrollViews[i];
            if (sv.isActiveAndEnabled) sv.Layout();
        }
    }

    void RebuildOrder()
    {
        drawOrder.Clear();
        // By index throughout: no enumerators.
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i].transform);
        orderDirty = false;
    }

    void Collect(Transform t)
    {
        var go = t.gameObject;
        // Most of a run's objects hold no widget anywhere below them.
        if (go.IsDestroyed || go.WidgetsBelow == 0) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Widget w) drawOrder.Add(w);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    /// <summary>Brings the drawing order and the scroll views' rows up to date now.</summary>
    public void RefreshLayout() => Layout();

    /// <summary>Turns a pointer position (pixels, y up) into canvas coordinates (y down).</summary>
    public Vector2 ToCanvas(Vector2 pointer)
    {
        var screen = engine.Input.ScreenSize;
        float scale = Scale;
        if (scale <= 0) return pointer;
        return new Vector2(pointer.X / scale, (screen.Y - pointer.Y) / scale);
    }

    /// <summary>Turns a canvas position into a pointer position (pixels, y up).</summary>
    public Vector2 ToPointer(Vector2 canvas)
    {
        var screen = engine.Input.ScreenSize;
        float scale = Scale;
        return new Vector2(canvas.X * scale, screen.Y - canvas.Y * scale);
    }

    public Widget? HitTest(Vector2 canvasPoint)
    {
        if (orderDirty) RebuildOrder();
        var canvas = CanvasSize;
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var w = drawOrder[i];
            if (!w.isActiveAndEnabled || !w.WantsPointer) continue;
            if (w.ComputeRect(canvas).Contains(canvasPoint) && !ClippedAway(w, canvasPoint, canvas)) return w;
        }
        return null;
    }

    static bool ClippedAway(Widget w, Vector2 p, Vector2 canvas)
    {
        for (var parent = w.ParentWidget(); parent != null; parent = parent.ParentWidget())
            if (parent is ScrollView sv && !sv.ComputeRect(canvas).Contains(p)) return true;
        return false;
    }

    internal void ProcessEvents()
    {
        while (scriptedClicks.Count > 0) ScriptedClick(scriptedClicks.Dequeue());

        // A widget hidden while held lets the press go: its release, later, acts on nothing.
        if (pressed != null && !pressed.isActiveAndEnabled) { pressed.CancelPress(); pressed = null; }

        var input = engine.Input;
        bool hasPointerWork = input.GetMouseButtonDown(0) || input.GetMouseButtonUp(0) || (pressed != null && input.GetMouseButton(0));
        if (hasPointerWork || input.mouseWheel != 0)
        {
            var at = ToCanvas(input.mousePosition);
            if (input.GetMouseButtonDown(0))
            {
                pressed = HitTest(at);
                if (focused != null && pressed != focused) Unfocus();
                pressed?.PointerDown(at);
            }
            else if (pressed != null && input.GetMouseButton(0))
                pressed.PointerDrag(at);
            if (input.GetMouseButtonUp(0) && pressed != null)
            {
                var p = pressed;
                pressed = null;
                bool inside = p.isActiveAndEnabled && p.Rect.Contains(at);
                p.PointerUp(at, inside);
            }
            if (input.mouseWheel != 0)
            {
                var under = HitTest(at);
                for (Widget? w = under; w != null; w = w.ParentWidget())
                    if (w is ScrollView sv) { sv.Wheel(input.mouseWheel); break; }
            }
        }

        if (focused != null && input.HasTypedText)
        {
            if (focused.isActiveAndEnabled && focused.interactable) focused.Type(input.TypedText);
            else Unfocus();
        }
        Navigation.Process(input);
    }

    void ScriptedClick(string name)
    {
        var go = engine.FindObject(name);
        if (go == null || !go.activeInHierarchy)
        {
            engine.Log.Write($"click on \"{name}\" ignored: no such object is shown");
            return;
        }
        foreach (var c in go.Components)
        {
            switch (c)
            {
                case Button b when b.isActiveAndEnabled && b.interactable:
                    b.FirePointerUp();
                    b.FireClick();
                    return;
                case Toggle t when t.isActiveAndEnabled && t.interactable:
                    t.isOn = !t.isOn;
                    return;
                case InputField f when f.isActiveAndEnabled && f.interactable:
                    Focus(f);
                    return;
            }
        }
        engine.Log.Write($"click on \"{name}\" ignored: it has no enabled control");
    }
}
