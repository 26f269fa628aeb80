using System.Numerics;

namespace Trilane.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Base of the canvas widgets. Layout lives in a virtual canvas at least 1280×720 (y grows
/// downward); a widget sits in its parent widget's rectangle (or the canvas) by anchor, pivot,
/// offset and size. A widget shows and hides with its object.
/// </summary>
public abstract class Widget : Behaviour
{
    public const float CanvasWidth = 1280, CanvasHeight = 720;

    /// <summary>Anchor in the parent rectangle, (0,0) top left to (1,1) bottom right.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    /// <summary>With <see cref="Stretch"/>, the widget spans from Anchor to AnchorMax, inset by Offset/Size.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public bool Stretch { get; set; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(160, 40);
    /// <summary>
    /// Drawn size of this widget alone (not its children), for a moment's pop: a label grows from
    /// the side it is aligned to, anything else from its centre. Layout and clicks ignore it.
    /// </summary>
    public float Scale { get; set; } = 1f;
    /// <summary>Opacity multiplier for this widget and those below it.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Whether clicks stop here (backgrounds and panels block what lies beneath).</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>
    /// When set, the widget is laid out across a column as wide as the design (1280, or its
    /// parent where that is narrower) placed at this fraction of its parent's width (0.5: the
    /// middle), instead of across the whole width. A layout drawn at the design size so keeps its
    /// pieces together on a wider window, while what is anchored to the window's edges (a back
    /// button, a wallet) uses the whole canvas. The height is the parent's, for the anchors to use.
    /// </summary>
    public float? DesignColumn { get; set; }

    /// <summary>Rectangle in canvas coordinates (x, y, width, height).</summary>
    public RectF Rect => ComputeRect(Engine.Ui.CanvasSize);

    internal RectF ComputeRect(Vector2 canvas)
    {
        var parentWidget = ParentWidget();
        var pr = parentWidget?.ComputeRect(canvas) ?? new RectF(0, 0, canvas.X, canvas.Y);
        if (DesignColumn is float at)
        {
            float w = MathF.Min(pr.W, CanvasWidth);
            pr = new RectF(pr.X + (pr.W - w) * at, pr.Y, w, pr.H);
        }
        if (Stretch)
        {
            float x0 = pr.X + pr.W * Anchor.X + Offset.X, y0 = pr.Y + pr.H * Anchor.Y + Offset.Y;
            float x1 = pr.X + pr.W * AnchorMax.X - Size.X, y1 = pr.Y + pr.H * AnchorMax.Y - Size.Y;
            return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        float ax = pr.X + pr.W * Anchor.X + Offset.X, ay = pr.Y + pr.H * Anchor.Y + Offset.Y;
        return new RectF(ax - Size.X * Pivot.X, ay - Size.Y * Pivot.Y, Size.X, Size.Y);
    }

    internal Widget? ParentWidget()
    {
        for (var p = transform.parent; p != null; p = p.parent)
        {
            var w = p.gameObject.GetComponent<Widget>();
            if (w != null) return w;
        }
        return null;
    }

    /// <summary>Opacity after the parents' alpha.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = Alpha;
            for (var w = ParentWidget(); w != null; w = w.ParentWidget()) a *= w.Alpha;
            return a;
        }
    }

    /// <summary>Widgets that react to the pointer override this.</summary>
    internal virtual bool WantsPointer => BlocksPointer;
    internal virtual void PointerDown(Vector2 at) { }
    internal virtual void PointerDrag(Vector2 at) { }
    internal virtual void PointerUp(Vector2 at, bool inside) { }
    /// <summary>The widget was hidden while held: forget the press.</summary>
    internal virtual void CancelPress() { }
}

public readonly record struct RectF(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
}
