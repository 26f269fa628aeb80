using System.Numerics;
using Raylib_cs;
using Trilane.Platform;
using PColor = Trilane.Platform.Color;
using PImage = Trilane.Platform.Image;
using RlColor = Raylib_cs.Color;

namespace Trilane.Desktop.Rendering;

/// <summary>
/// Draws the widgets of the canvas in their drawing order (later on top), scaled from the virtual
/// canvas to the window, each at its effective opacity and clipped by the scroll views above it.
/// </summary>
public sealed class CanvasRenderer : IDisposable
{
    readonly Engine engine;
    readonly FontSet fonts = new();
    readonly PreviewPainter previews = new();
    float scale;
    Rectangle? clip;
    Widget? hovered;

    public CanvasRenderer(Engine engine) => this.engine = engine;

    /// <summary>
    /// Makes the pictures that are drawn into textures of their own (the runners of the shop), so
    /// the frame's drawing needs none made: call before the frame's own target is begun, since a
    /// texture drawn into ends on the window's surface.
    /// </summary>
    public void PreparePictures()
    {
        var order = engine.Ui.DrawOrder;
        for (int i = 0; i < order.Count; i++)
            if (order[i] is MaterialPreview p && p.isActiveAndEnabled && p.EffectiveAlpha > 0.003f) previews.Prepare(p);
    }

    /// <param name="pixelScale">Pixels of the surface drawn on per window pixel (more than 1 when the frame is supersampled).</param>
    public void Draw(float pixelScale = 1f)
    {
        scale = engine.Ui.Scale * FitToWindow() * pixelScale;
        if (scale <= 0) return;
        var order = engine.Ui.DrawOrder;
        hovered = engine.Ui.HitTest(engine.Ui.ToCanvas(engine.Input.mousePosition));
        Rlgl.DrawRenderBatchActive();
        // Pictures drawn into textures are made first, outside the scroll views' clipping.
        PreparePictures();
        Rlgl.DisableBackfaceCulling();
        clip = null;
        for (int i = 0; i < order.Count; i++)
        {
            var w = order[i];
            if (!w.isActiveAndEnabled) continue;
            float alpha = Math.Clamp(w.EffectiveAlpha, 0, 1);
            if (alpha <= 0.003f) continue;
            var r = Px(w.Rect);
            var wanted = ClipFor(w);
            if (wanted is Rectangle cr && (cr.Width <= 0 || cr.Height <= 0 || !Overlaps(cr, r))) continue;
            SetClip(wanted);
            // A pop: drawn larger about its centre (a label about the side it is aligned to).
            if (w.Scale != 1 && w is not Label) r = Scaled(r, w.Scale);
            switch (w)
            {
                case PImage img: DrawImage(img, r, alpha); break;
                case Label label: DrawLabel(label, r, alpha); break;
                case Button b: DrawButton(b, r, alpha); break;
                case Slider s: DrawSlider(s, r, alpha); break;
                case InputField f: DrawInput(f, r, alpha); break;
                case Toggle t: DrawToggle(t, r, alpha); break;
                case ScrollView sv: DrawScrollView(sv, r, alpha); break;
                case MaterialPreview p: previews.Draw(p, r, alpha, scale); break;
            }
            DrawVideo(w, r, alpha);
        }
        SetClip(null);
        DrawFocusRing();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The canvas is laid out for the engine's screen, which is the window's, except while a
    /// recorded run plays: then it is the screen the run was recorded on, and is fitted into
    /// the window.
    /// </summary>
    float FitToWindow()
    {
        var screen = engine.Input.ScreenSize;
        if (!(screen.X > 0 && screen.Y > 0)) return 1;
        return MathF.Min(Raylib.GetRenderWidth() / screen.X, Raylib.GetRenderHeight() / screen.Y);
    }

    /// <summary>The keyboard focus: a bright ring around the focused control.</summary>
    void DrawFocusRing()
    {
        if (engine.Ui.Navigation.Focused is not Widget f || !f.isActiveAndEnabled) return;
        var r = Px(f.Rect);
        float g = 4 * scale;
        var ring = new Rectangle(r.X - g, r.Y - g, r.Width + 2 * g, r.Height + 2 * g);
        Raylib.DrawRectangleRoundedLinesEx(ring, ShapePainter.Roundness(ring, scale), 8, MathF.Max(2, 3 * scale), new RlColor(255, 225, 90, 255));
    }

    Rectangle Px(RectF r) => new(r.X * scale, r.Y * scale, r.W * scale, r.H * scale);

    static Rectangle Scaled(Rectangle r, float k)
    {
        k = MathF.Max(0, k);
        return new Rectangle(r.X + r.Width * (1 - k) / 2, r.Y + r.Height * (1 - k) / 2, r.Width * k, r.Height * k);
    }

    static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>The intersection of the scroll views above a widget, or null when none clips it.</summary>
    Rectangle? ClipFor(Widget w)
    {
        Rectangle? c = null;
        for (var p = w.ParentWidget(); p != null; p = p.ParentWidget())
        {
            if (p is not ScrollView sv) continue;
            var r = Px(sv.Rect);
            if (c is Rectangle k)
            {
                float x0 = MathF.Max(k.X, r.X), y0 = MathF.Max(k.Y, r.Y);
                float x1 = MathF.Min(k.X + k.Width, r.X + r.Width), y1 = MathF.Min(k.Y + k.Height, r.Y + r.Height);
                r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
            }
            c = r;
        }
        return c;
    }

    void SetClip(Rectangle? wanted)
    {
        if (Nullable.Equals(wanted, clip)) return;
        if (clip != null) Raylib.EndScissorMode();
        clip = wanted;
        if (wanted is Rectangle r) Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    static RlColor C(PColor c, float alpha) => new(c.R, c.G, c.B, (int)(c.A * alpha));

    static RlColor Darker(RlColor c, float k) => new((int)(c.R * k), (int)(c.G * k), (int)(c.B * k), (int)c.A);

    // ------------------------------------------------------------ widgets

    void DrawImage(PImage img, Rectangle r, float alpha)
    {
        ShapePainter.Fill(img.Shape, r, C(img.Color, alpha), scale);
        if (img.Outline.A > 0 && img.OutlineWidth > 0)
            ShapePainter.Outline(img.Shape, r, C(img.Outline, alpha), MathF.Max(1, img.OutlineWidth * scale), scale);
    }

    void DrawButton(Button b, Rectangle r, float alpha)
    {
        var colour = C(b.selected ? b.SelectedColor : b.Color, alpha);
        if (!b.interactable)
        {
            colour = new RlColor((colour.R + 128) / 2, (colour.G + 128) / 2, (colour.B + 128) / 2, colour.A / 2);
        }
        else if (b.IsPressed) colour = Darker(colour, 0.72f);
        else if (hovered == b) colour = Darker(colour, 0.88f);
        var shape = b.Shape is ImageShape.Rectangle or ImageShape.Circle ? b.Shape : ImageShape.Rounded;
        // A soft drop below the button so it reads as pressable.
        var drop = new Rectangle(r.X, r.Y + 3 * scale, r.Width, r.Height);
        if (b.interactable && !b.IsPressed) ShapePainter.Fill(shape, drop, new RlColor(0, 0, 0, (int)(60 * alpha * colour.A / 255f)), scale);
        var face = b.IsPressed ? new Rectangle(r.X, r.Y + 2 * scale, r.Width, r.Height) : r;
        ShapePainter.Fill(shape, face, colour, scale);
        if (b.Shape is not (ImageShape.Rectangle or ImageShape.Rounded or ImageShape.Circle))
        {
            // An icon button: the icon in white on the button face.
            float inset = MathF.Min(face.Width, face.Height) * 0.22f;
            var inner = new Rectangle(face.X + inset, face.Y + inset, face.Width - 2 * inset, face.Height - 2 * inset);
            ShapePainter.Fill(b.Shape, inner, new RlColor(255, 255, 255, (int)colour.A), scale);
        }
    }

    void DrawSlider(Slider s, Rectangle r, float alpha)
    {
        float round = 1f;
        Raylib.DrawRectangleRounded(r, round, 8, C(s.Background, alpha));
        float n = Math.Clamp(s.Normalized, 0, 1);
        if (n > 0)
        {
            var fill = new Rectangle(r.X, r.Y, MathF.Max(r.Height, r.Width * n), r.Height);
            if (fill.Width > r.Width) fill.Width = r.Width;
            Raylib.DrawRectangleRounded(fill, round, 8, C(s.Fill, alpha));
        }
        if (s.ShowHandle)
        {
            var at = new Vector2(r.X + r.Width * n, r.Y + r.Height / 2);
            float rad = MathF.Max(r.Height * 0.8f, 8 * scale);
            Raylib.DrawCircleV(at + new Vector2(0, 2 * scale), rad, new RlColor(0, 0, 0, (int)(70 * alpha)));
            Raylib.DrawCircleV(at, rad, new RlColor(255, 255, 255, (int)(255 * alpha)));
            Raylib.DrawRing(at, rad * 0.55f, rad * 0.7f, 0, 360, 24, C(s.Fill, alpha));
        }
    }

    void DrawInput(InputField f, Rectangle r, float alpha)
    {
        Raylib.DrawRectangleRounded(r, ShapePainter.Roundness(r, scale * 0.6f), 8, new RlColor(16, 22, 34, (int)(215 * alpha)));
        // Under the keyboard's focus ring the field keeps its plain border: one bright line, not two.
        bool ringed = engine.Ui.Navigation.Focused == f;
        var border = f.IsFocused && !ringed ? new RlColor(250, 190, 40, (int)(255 * alpha)) : new RlColor(255, 255, 255, (int)(110 * alpha));
        Raylib.DrawRectangleRoundedLinesEx(r, ShapePainter.Roundness(r, scale * 0.6f), 8, MathF.Max(1, 2 * scale), border);
        if (!f.interactable) Raylib.DrawRectangleRounded(r, ShapePainter.Roundness(r, scale * 0.6f), 8, new RlColor(80, 80, 80, (int)(110 * alpha)));

        float size = f.FontSize * scale;
        var font = fonts.Regular;
        float pad = 12 * scale;
        bool empty = f.text.Length == 0;
        string shown = empty ? f.Placeholder : f.DisplayText;
        var colour = empty ? new RlColor(150, 156, 168, (int)(255 * alpha)) : new RlColor(245, 247, 250, (int)(255 * alpha));
        float textW = shown.Length == 0 ? 0 : Raylib.MeasureTextEx(font, shown, size, 0).X;
        float room = r.Width - 2 * pad;
        // Long text keeps its end in view, where the caret is.
        float x = r.X + pad + (!empty && textW > room ? room - textW : 0);
        float y = r.Y + (r.Height - size) / 2;
        var outer = clip;
        SetClip(Intersect(outer, new Rectangle(r.X + pad / 2, r.Y, r.Width - pad, r.Height)));
        if (shown.Length > 0) Raylib.DrawTextEx(font, shown, new Vector2(x, y), size, 0, colour);
        if (f.IsFocused && (Raylib.GetTime() % 1.0) < 0.55)
        {
            float cx = empty ? r.X + pad : x + textW + 2 * scale;
            Raylib.DrawRectangleRec(new Rectangle(cx, y + size * 0.08f, MathF.Max(1, 2 * scale), size * 0.9f), new RlColor(250, 190, 40, (int)(255 * alpha)));
        }
        SetClip(outer);
    }

    static Rectangle Intersect(Rectangle? a, Rectangle b)
    {
        if (a is not Rectangle k) return b;
        float x0 = MathF.Max(k.X, b.X), y0 = MathF.Max(k.Y, b.Y);
        float x1 = MathF.Min(k.X + k.Width, b.X + b.Width), y1 = MathF.Min(k.Y + k.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    void DrawToggle(Toggle t, Rectangle r, float alpha)
    {
        float h = MathF.Min(r.Height, r.Width / 1.8f);
        float w = h * 1.8f;
        var track = new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        var on = C(t.Color, alpha);
        var off = new RlColor(120, 126, 138, (int)(255 * alpha));
        var colour = t.isOn ? on : off;
        if (!t.interactable) colour = new RlColor(colour.R, colour.G, colour.B, colour.A / 2);
        Raylib.DrawRectangleRounded(track, 1f, 12, colour);
        float knob = h * 0.4f;
        var at = new Vector2(t.isOn ? track.X + w - h / 2 : track.X + h / 2, track.Y + h / 2);
        Raylib.DrawCircleV(at, knob, new RlColor(255, 255, 255, (int)(255 * alpha)));
    }

    void DrawScrollView(ScrollView sv, Rectangle r, float alpha)
    {
        if (sv.Background.A > 0) Raylib.DrawRectangleRounded(r, ShapePainter.Roundness(r, scale * 0.6f), 8, C(sv.Background, alpha));
        float content = sv.ContentHeight * scale;
        if (content > r.Height + 1)
        {
            float barH = MathF.Max(20 * scale, r.Height * r.Height / content);
            float maxScroll = content - r.Height;
            float y = r.Y + (r.Height - barH) * Math.Clamp(sv.Scroll * scale / maxScroll, 0, 1);
            Raylib.DrawRectangleRounded(new Rectangle(r.X + r.Width - 8 * scale, y, 5 * scale, barH), 1f, 6, new RlColor(255, 255, 255, (int)(120 * alpha)));
        }
    }

    /// <summary>A playing clip is drawn over its object's widget.</summary>
    void DrawVideo(Widget w, Rectangle r, float alpha)
    {
        var v = w.GetComponent<VideoPlayer>();
        if (v == null || !v.isActiveAndEnabled || !v.isPlaying) return;
        ClipPainter.Draw(v.clip, v.time, r, alpha, scale);
    }

    /// <summary>A label's text broken into lines and measured, kept until its text, size, box or font change.</summary>
    sealed class LabelLayout
    {
        public string? Text;
        public float BaseSize, Width, Size;
        public bool Wrap, Bold;
        public readonly List<string> Lines = new();
        public readonly List<float> Widths = new();
        // Each line as the zero-ended UTF-8 raylib reads, so drawing it converts nothing.
        public readonly List<byte[]> Utf8 = new();
    }

    // Laying text out splits and measures it; doing that only when something changed keeps a
    // drawn frame free of allocations. Weak keys: a label gone with its scene takes its layout along.
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Label, LabelLayout> layouts = new();

    LabelLayout Layout(Label l, Font font, float size, float width)
    {
        var lay = layouts.GetValue(l, static _ => new LabelLayout());
        if (ReferenceEquals(lay.Text, l.text) && lay.BaseSize == size && lay.Width == width && lay.Wrap == l.Wrap && lay.Bold == l.Bold) return lay;
        Relayout(lay, l, font, size, width);
        return lay;
    }

    // Apart from Layout: the measuring closure captures its arguments, and would otherwise be
    // made on every call, changed or not.
    static void Relayout(LabelLayout lay, Label l, Font font, float size, float width)
    {
        lay.Text = l.text;
        lay.BaseSize = size;
        lay.Width = width;
        lay.Wrap = l.Wrap;
        lay.Bold = l.Bold;
        lay.Lines.Clear();
        lay.Lines.AddRange(l.Wrap
            ? TextLayout.Wrap(l.text, width, s => Raylib.MeasureTextEx(font, s, size, 0).X)
            : l.text.Replace("\r\n", "\n").Split('\n'));
        float fitted = size;
        if (!l.Wrap && width > 0)
        {
            // A line longer than its box (a long translation) shrinks to fit rather than spill over.
            float widest = 0;
            foreach (var line in lay.Lines) widest = MathF.Max(widest, Raylib.MeasureTextEx(font, line, size, 0).X);
            if (widest > width) fitted = MathF.Max(size * 0.55f, size * width / widest);
        }
        lay.Size = fitted;
        lay.Widths.Clear();
        lay.Utf8.Clear();
        foreach (var line in lay.Lines)
        {
            lay.Widths.Add(Raylib.MeasureTextEx(font, line, fitted, 0).X);
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(line) + 1];
            System.Text.Encoding.UTF8.GetBytes(line, 0, line.Length, bytes, 0);
            lay.Utf8.Add(bytes);
        }
    }

    void DrawLabel(Label l, Rectangle r, float alpha)
    {
        if (string.IsNullOrEmpty(l.text)) return;
        var font = fonts.For(l.Bold);
        var lay = Layout(l, font, MathF.Max(1, l.FontSize * scale), r.Width);
        // A pop draws the laid-out lines larger, from the side they are aligned to: no new layout.
        float pop = MathF.Max(0, l.Scale);
        float size = lay.Size * pop;
        const float spacing = 0;
        float lineH = size * 1.18f;
        float blockH = lineH * lay.Lines.Count - (lineH - size);
        float y = r.Y + (r.Height - blockH) / 2;
        var colour = C(l.Color, alpha);
        var shadow = new RlColor(0, 0, 0, (int)(200 * alpha * l.Color.A / 255f));
        float o = MathF.Max(1, size * 0.06f);
        for (int i = 0; i < lay.Lines.Count; i++)
        {
            float lw = lay.Widths[i] * pop;
            float x = l.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - lw,
                _ => r.X + (r.Width - lw) / 2,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            unsafe
            {
                fixed (byte* text = lay.Utf8[i])
                {
                    if (l.Shadow)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                            for (int dy = -1; dy <= 1; dy++)
                                if (dx != 0 || dy != 0) Raylib.DrawTextEx(font, (sbyte*)text, at + new Vector2(dx * o, dy * o), size, spacing, shadow);
                    }
                    Raylib.DrawTextEx(font, (sbyte*)text, at, size, spacing, colour);
                }
            }
            y += lineH;
        }
    }

    public void Dispose()
    {
        fonts.Dispose();
        previews.Dispose();
    }
}
