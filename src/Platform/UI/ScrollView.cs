using System.Numerics;

namespace Trilane.Platform;

/// <summary>A clipped vertical list: its content object's children stack downward and scroll with the wheel or a drag.</summary>
public sealed class ScrollView : Widget
{
    float dragStartY, dragStartScroll;

    public float Spacing { get; set; } = 8;
    public float Scroll { get; set; }
    public Color Background { get; set; } = new(0, 0, 0, 90);
    /// <summary>The object whose children are the rows; usually a child of the scroll view.</summary>
    public GameObject? Content { get; set; }

    internal override bool WantsPointer => true;
    internal override void PointerDown(Vector2 at) { dragStartY = at.Y; dragStartScroll = Scroll; }
    internal override void PointerDrag(Vector2 at) { Scroll = dragStartScroll - (at.Y - dragStartY); Clamp(); }

    internal void Wheel(float amount) { Scroll -= amount * 40; Clamp(); }

    /// <summary>Height of the rows stacked with the spacing between them, for clamping and the scroll bar.</summary>
    public float ContentHeight
    {
        get
        {
            if (Content == null) return 0;
            float h = 0;
            int shown = 0;
            var rows = Content.transform.Children;
            for (int i = 0; i < rows.Count; i++)
            {
                var c = rows[i];
                if (!c.gameObject.activeSelf) continue;
                var w = c.gameObject.GetComponent<Widget>();
                if (w == null) continue;
                h += w.Size.Y;
                shown++;
            }
            // Scrolled to the end, the last row's bottom meets the view's.
            return shown == 0 ? 0 : h + Spacing * (shown - 1);
        }
    }

    internal void Clamp()
    {
        float max = MathF.Max(0, ContentHeight - Rect.H);
        Scroll = Math.Clamp(Scroll, 0, max);
    }

    /// <summary>Lays the rows out top to bottom, shifted by the scroll.</summary>
    internal void Layout()
    {
        if (Content == null) return;
        Clamp();
        float y = -Scroll;
        var rows = Content.transform.Children;
        for (int i = 0; i < rows.Count; i++)
        {
            var c = rows[i];
            if (!c.gameObject.activeSelf) continue;
            var w = c.gameObject.GetComponent<Widget>();
            if (w == null) continue;
            w.Anchor = new Vector2(0.5f, 0);
            w.Pivot = new Vector2(0.5f, 0);
            w.Offset = new Vector2(0, y);
            y += w.Size.Y + Spacing;
        }
    }
}
