/*
 * Turns an image shape, a pixel rectangle and a colour into immediate raylib draw calls, keeping
 * no state between calls. Fill first handles the shapes that follow the rectangle's own
 * proportions and returns; for the rest it builds an Icon around the rectangle's centre, whose
 * methods work in a unit square and convert to pixels through P and half. Outline strokes only the
 * rounded, circle and rectangle shapes and ignores others. Where parts overlap, the later call
 * covers the earlier one, so drawing order matters.
 */
using System.Numerics;
using Raylib_cs;
using Trilane.Platform;
using RlColor = Raylib_cs.Color;

namespace Trilane.Desktop.Rendering;

/// <summary>
/// Draws the image shapes in pixels: plain rectangles and circles fill their rectangle, the icons
/// are drawn from raylib shapes in the largest square that fits. Canvas drawing runs with face
/// culling off, so triangles may wind either way.
/// </summary>
public static class ShapePainter
{
    /// <summary>The union flag over the whole rectangle: blue field, white and red diagonals, white and red cross.</summary>
    static void UnionFlag(Rectangle r, int alpha)
    {
        var blue = new RlColor(1, 33, 105, alpha);
        var white = new RlColor(255, 255, 255, alpha);
        var red = new RlColor(200, 16, 46, alpha);
        // Painted back to front: field, diagonals, cross. Bar widths all derive from the height,
        // so the cross arms stay equally thick at any width. White h / 3 under red h * 0.2 leaves
        // a white edge of about 0.067 h on both sides.
        Raylib.DrawRectangleRec(r, blue);
        float h = r.Height;
        Diagonals(r, h * 0.2f, white);
        Diagonals(r, h * 0.07f, red);
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + h / 3, r.Width, h / 3), white);
        Raylib.DrawRectangleRec(new Rectangle(r.X + r.Width / 2 - h / 6, r.Y, h / 3, h), white);
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + h * 0.4f, r.Width, h * 0.2f), red);
        Raylib.DrawRectangleRec(new Rectangle(r.X + r.Width / 2 - h * 0.1f, r.Y, h * 0.2f, h), red);
    }

    /// <summary>Both diagonal bands of a width, cut exactly at the rectangle's edges.</summary>
    static void Diagonals(Rectangle r, float width, RlColor c)
    {
        float w = r.Width, h = r.Height, len = MathF.Sqrt(w * w + h * h);
        // The band's half width is measured across the diagonal; a and b are the lengths it cuts
        // from the horizontal and vertical edges. For w 400, h 300 and width 60, len is 500, a is
        // 50 and b is 37.5. Both sides must be above zero, as they are divisors.
        float a = width / 2 * len / h, b = width / 2 * len / w;
        var o = new Vector2(r.X, r.Y);
        // Top left to bottom right, then bottom left to top right (the first mirrored).
        Band(o, new Vector2[] { new(0, 0), new(a, 0), new(w, h - b), new(w, h), new(w - a, h), new(0, b) }, c);
        Band(o, new Vector2[] { new(0, h), new(0, h - b), new(w - a, 0), new(w, 0), new(w, b), new(a, h) }, c);
    }

    /// <summary>
    /// Fills a polygon as a fan of triangles from p[0], so the points must go round the edge in
    /// order and the shape be convex. Six points give four triangles; fewer than three draw
    /// nothing.
    /// </summary>
    static void Band(Vector2 origin, Vector2[] p, RlColor c)
    {
        for (int i = 1; i < p.Length - 1; i++) Raylib.DrawTriangle(origin + p[0], origin + p[i], origin + p[i + 1], c);
    }

    /// <summary>
    /// The scale matters only to the rounded rectangle. A shape without a case in either switch
    /// draws nothing.
    /// </summary>
    public static void Fill(ImageShape shape, Rectangle r, RlColor c, float scale)
    {
        switch (shape)
        {
            case ImageShape.Rectangle: Raylib.DrawRectangleRec(r, c); return;
            case ImageShape.Rounded: Raylib.DrawRectangleRounded(r, Roundness(r, scale), 8, c); return;
            case ImageShape.Circle:
                // The centre is cut to whole pixels because DrawEllipse takes integers there; the
                // radii keep their fractions.
                Raylib.DrawEllipse((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, c);
                return;
            // The flag has its own colours, so only the alpha of c counts.
            case ImageShape.UnionFlag: UnionFlag(r, (int)c.A); return;
        }
        // A 200 by 100 rectangle gives side 100 and half 50, so the icon is centred with 50 pixels
        // free at left and right.
        float side = MathF.Min(r.Width, r.Height);
        var icon = new Icon(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), side / 2, c);
        switch (shape)
        {
            case ImageShape.Heart: icon.Heart(); break;
            case ImageShape.Coin: icon.Coin(); break;
            case ImageShape.Bolt: icon.Bolt(); break;
            case ImageShape.Pause: icon.Pause(); break;
            case ImageShape.Sound: icon.Speaker(); icon.Waves(); break;
            // The two crossing strokes take the space right of the horn that the waves fill in the
            // Sound case.
            case ImageShape.SoundOff: icon.Speaker(); icon.Line(new(0.25f, -0.35f), new(0.9f, 0.35f), 0.14f); icon.Line(new(0.25f, 0.35f), new(0.9f, -0.35f), 0.14f); break;
            case ImageShape.ArrowLeft: icon.Arrow(-1); break;
            case ImageShape.ArrowRight: icon.Arrow(1); break;
            case ImageShape.ArrowUp: icon.VerticalArrow(-1); break;
            case ImageShape.ArrowDown: icon.VerticalArrow(1); break;
            case ImageShape.Trophy: icon.Trophy(); break;
            case ImageShape.Star: icon.Star(); break;
            case ImageShape.Cross: icon.Line(new(-0.65f, -0.65f), new(0.65f, 0.65f), 0.28f); icon.Line(new(-0.65f, 0.65f), new(0.65f, -0.65f), 0.28f); break;
            case ImageShape.Gear: icon.Gear(); break;
            case ImageShape.Cart: icon.Cart(); break;
            case ImageShape.Info: icon.Info(); break;
            case ImageShape.News: icon.News(); break;
            case ImageShape.Play: icon.Tri(new(-0.55f, -0.8f), new(0.8f, 0), new(-0.55f, 0.8f)); break;
            // Both strokes share the point (-0.25, 0.55), where their round ends close the corner.
            case ImageShape.Check: icon.Line(new(-0.75f, 0.05f), new(-0.25f, 0.55f), 0.24f); icon.Line(new(-0.25f, 0.55f), new(0.8f, -0.6f), 0.24f); break;
        }
    }

    public static void Outline(ImageShape shape, Rectangle r, RlColor c, float width, float scale)
    {
        switch (shape)
        {
            // Uses the same Roundness as Fill, so border and filled corners agree.
            case ImageShape.Rounded: Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, scale), 8, width, c); break;
            case ImageShape.Circle:
            {
                float rad = MathF.Min(r.Width, r.Height) / 2;
                // The stroke grows inward from the radius, so a wider one does not leave the
                // rectangle.
                Raylib.DrawRing(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), rad - width, rad, 0, 360, 48, c);
                break;
            }
            case ImageShape.Rectangle: Raylib.DrawRectangleLinesEx(r, width, c); break;
        }
    }

    /// <summary>Corner radius of about 14 canvas units, never more than half the short side.</summary>
    public static float Roundness(Rectangle r, float scale)
    {
        // The floor of 1 keeps an empty rectangle from dividing by zero.
        float shortSide = MathF.Max(1, MathF.Min(r.Width, r.Height));
        // The result is raylib's fraction, where 1 means a radius of half the short side, not a
        // length in pixels. At scale 2 a short side of 100 gives 0.56, a radius of 28 pixels; a
        // short side of 20 gives 2.8, clamped to 1.
        return Math.Clamp(2 * 14 * scale / shortSide, 0, 1);
    }

    /// <summary>Drawing in a square: (-1, -1) top left to (1, 1) bottom right.</summary>
    readonly struct Icon(Vector2 centre, float half, RlColor c)
    {
        /// <summary>
        /// Positions go through P, while lengths such as radii and widths must be multiplied by
        /// half separately. With centre (100, 50) and half 50, (-1, -1) lands on (50, 0).
        /// </summary>
        Vector2 P(float x, float y) => centre + new Vector2(x, y) * half;
        Vector2 P(Vector2 v) => centre + v * half;
        /// <summary>
        /// Scales towards black and keeps the alpha: a channel of 200 at 0.72 becomes 144. Light
        /// moves towards white instead, by the share k of the distance left to 255.
        /// </summary>
        RlColor Shade(float k) => new((int)(c.R * k), (int)(c.G * k), (int)(c.B * k), (int)c.A);
        RlColor Light(float k) => new((int)(c.R + (255 - c.R) * k), (int)(c.G + (255 - c.G) * k), (int)(c.B + (255 - c.B) * k), (int)c.A);

        public void Tri(Vector2 a, Vector2 b, Vector2 d) => Tri(a, b, d, c);
        void Tri(Vector2 a, Vector2 b, Vector2 d, RlColor col) => Raylib.DrawTriangle(P(a), P(b), P(d), col);
        /// <summary>
        /// Split along the a to d diagonal, so the corners must be given in order around the edge.
        /// </summary>
        void Quad(Vector2 a, Vector2 b, Vector2 d, Vector2 e) { Tri(a, b, d); Tri(a, d, e); }
        void Circle(float x, float y, float r) => Raylib.DrawCircleV(P(x, y), r * half, c);
        void Circle(float x, float y, float r, RlColor col) => Raylib.DrawCircleV(P(x, y), r * half, col);
        /// <summary>
        /// Takes the left and top edges first, since the size is the plain difference. The round
        /// value is a fraction like Roundness, not a length.
        /// </summary>
        void Box(float x0, float y0, float x1, float y1, float round = 0.5f) =>
            Raylib.DrawRectangleRounded(new Rectangle(P(x0, y0), (x1 - x0) * half, (y1 - y0) * half), round, 6, c);

        /// <summary>A thick line with round ends.</summary>
        public void Line(Vector2 a, Vector2 b, float width)
        {
            Raylib.DrawLineEx(P(a), P(b), width * half, c);
            // DrawLineEx ends flat; these discs round it off and reach half the width beyond both
            // end points.
            Raylib.DrawCircleV(P(a), width * half / 2, c);
            Raylib.DrawCircleV(P(b), width * half / 2, c);
        }

        public void Heart()
        {
            Circle(-0.42f, -0.28f, 0.5f);
            Circle(0.42f, -0.28f, 0.5f);
            Tri(new(-0.9f, -0.1f), new(0.9f, -0.1f), new(0, 0.88f));
            // Joins the outer sides of the two lobes to the top corners of the triangle below.
            Quad(new(-0.9f, -0.3f), new(0.9f, -0.3f), new(0.9f, -0.1f), new(-0.9f, -0.1f));
        }

        public void Coin()
        {
            // The darker disc stays visible only as a rim 0.14 wide once the main disc of 0.86
            // covers its middle.
            Circle(0, 0, 1f, Shade(0.72f));
            Circle(0, 0, 0.86f);
            Raylib.DrawRing(P(0, 0), 0.58f * half, 0.68f * half, 0, 360, 36, Shade(0.8f));
            Raylib.DrawRectangleRounded(new Rectangle(P(-0.1f, -0.38f), 0.2f * half, 0.76f * half), 0.6f, 6, Light(0.45f));
        }

        public void Bolt()
        {
            Tri(new(0.3f, -1f), new(-0.6f, 0.15f), new(0.12f, 0.15f));
            // The first triangle turned by half a turn; the two overlap between y -0.15 and 0.15,
            // which joins them.
            Tri(new(-0.12f, -0.15f), new(0.6f, -0.15f), new(-0.3f, 1f));
        }

        public void Pause()
        {
            Box(-0.62f, -0.8f, -0.18f, 0.8f, 0.4f);
            Box(0.18f, -0.8f, 0.62f, 0.8f, 0.4f);
        }

        public void Speaker()
        {
            Box(-0.9f, -0.3f, -0.45f, 0.3f, 0.2f);
            // The horn starts at -0.5, inside the box that ends at -0.45, so no seam shows.
            Quad(new(-0.5f, -0.3f), new(0.05f, -0.78f), new(0.05f, 0.78f), new(-0.5f, 0.3f));
        }

        public void Waves()
        {
            // Angle 0 points right, so both arcs open away from the horn's mouth at x 0.05.
            Raylib.DrawRing(P(0.05f, 0), 0.3f * half, 0.44f * half, -50, 50, 16, c);
            Raylib.DrawRing(P(0.05f, 0), 0.62f * half, 0.76f * half, -50, 50, 20, c);
        }

        public void Arrow(int dir)
        {
            float d = dir;
            Tri(new(0.9f * d, 0), new(0.05f * d, -0.8f), new(0.05f * d, 0.8f));
            // Mirroring swaps the shaft's ends, so Min and Max put the left one first for Box: dir
            // -1 gives -0.15 to 0.85. The shaft runs 0.1 into the head.
            Box(MathF.Min(-0.85f * d, 0.15f * d), -0.24f, MathF.Max(-0.85f * d, 0.15f * d), 0.24f, 0.3f);
        }

        /// <summary>An arrow pointing up (-1) or down (+1); y grows downward.</summary>
        public void VerticalArrow(int dir)
        {
            float d = dir;
            // The x values also take the sign, making this a half turn rather than a mirror image,
            // which keeps the winding.
            Tri(new(0, 0.9f * d), new(0.8f * d, 0.05f * d), new(-0.8f * d, 0.05f * d));
            Box(-0.24f, MathF.Min(-0.85f * d, 0.15f * d), 0.24f, MathF.Max(-0.85f * d, 0.15f * d), 0.3f);
        }

        public void Trophy()
        {
            Raylib.DrawRing(P(-0.55f, -0.42f), 0.14f * half, 0.26f * half, 0, 360, 24, c);
            Raylib.DrawRing(P(0.55f, -0.42f), 0.14f * half, 0.26f * half, 0, 360, 24, c);
            Quad(new(-0.6f, -0.88f), new(0.6f, -0.88f), new(0.6f, -0.25f), new(-0.6f, -0.25f));
            // With y downward, 0 to 180 degrees is the lower half: the cup's round bottom, as wide
            // as the quad above it.
            Raylib.DrawCircleSector(P(0, -0.26f), 0.6f * half, 0, 180, 24, c);
            Box(-0.12f, 0.25f, 0.12f, 0.66f, 0.2f);
            Box(-0.5f, 0.62f, 0.5f, 0.88f, 0.4f);
            Raylib.DrawRectangleRounded(new Rectangle(P(-0.35f, -0.75f), 0.14f * half, 0.55f * half), 0.6f, 6, Light(0.4f));
        }

        public void Star()
        {
            var pts = new Vector2[10];
            for (int i = 0; i < 10; i++)
            {
                // Starts straight up and steps 36 degrees, with even points as tips and odd ones
                // as notches.
                float a = -MathF.PI / 2 + i * MathF.PI / 5;
                float r = i % 2 == 0 ? 1f : 0.42f;
                // The shift of 0.08 evens out the height: the top tip lands at -0.92, the lower
                // two near 0.89.
                pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r + new Vector2(0, 0.08f);
            }
            // The outline is not convex, so the fan starts from the centre; the modulo joins the
            // last point to the first.
            for (int i = 0; i < 10; i++) Tri(new(0, 0.08f), pts[i], pts[(i + 1) % 10]);
        }

        public void Gear()
        {
            Raylib.DrawRing(P(0, 0), 0.3f * half, 0.72f * half, 0, 360, 40, c);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var side = new Vector2(-dir.Y, dir.X);
                // Teeth begin at 0.6, inside the ring's outer edge of 0.72, so they stay attached,
                // and they narrow outward.
                Quad(dir * 0.6f - side * 0.17f, dir * 0.98f - side * 0.13f, dir * 0.98f + side * 0.13f, dir * 0.6f + side * 0.17f);
            }
        }

        public void Cart()
        {
            Line(new(-0.95f, -0.72f), new(-0.68f, -0.72f), 0.14f);
            Line(new(-0.68f, -0.72f), new(-0.42f, 0.3f), 0.14f);
            Line(new(-0.42f, 0.3f), new(0.68f, 0.3f), 0.14f);
            // The basket ends at 0.16 and the rail's stroke begins at 0.23, leaving a thin gap
            // between them.
            Quad(new(-0.6f, -0.45f), new(0.92f, -0.45f), new(0.72f, 0.16f), new(-0.44f, 0.16f));
            Circle(-0.28f, 0.64f, 0.17f);
            Circle(0.55f, 0.64f, 0.17f);
        }

        public void Info()
        {
            Raylib.DrawRing(P(0, 0), 0.8f * half, 0.98f * half, 0, 360, 48, c);
            Circle(0, -0.42f, 0.13f);
            Box(-0.11f, -0.18f, 0.11f, 0.55f, 0.5f);
        }

        public void News()
        {
            var r = new Rectangle(P(-0.72f, -0.9f), 1.44f * half, 1.8f * half);
            // The frame never gets thinner than 1.5 pixels, which takes effect when half is below
            // about 11.5.
            Raylib.DrawRectangleRoundedLinesEx(r, 0.2f, 6, MathF.Max(1.5f, 0.13f * half), c);
            Box(-0.45f, -0.6f, 0.45f, -0.3f, 0.3f);
            foreach (var y in new[] { -0.05f, 0.25f, 0.55f })
                Line(new(-0.42f, y), new(0.42f, y), 0.1f);
        }
    }
}
