/*
 * Computes a square picture one pixel at a time from a pattern kind and two colours. Paint walks
 * the pixels and hands each one to Pixel, both as a fraction of the tile (u, v) and as whole
 * coordinates (x, y). Pixel picks a formula by pattern, building it from Frac for repeats, Smooth
 * for soft edges, and Hash and Noise for irregularity. Nothing is random or kept between calls, so
 * equal arguments give equal pixels and calls can run on several threads at once.
 */
using Trilane.Platform;

namespace Trilane.Desktop.Rendering;

/// <summary>
/// Paints a material's surface pattern into a square of pixels that tiles seamlessly, so the
/// renderer can repeat it across a mesh by the material's tiling.
/// </summary>
public static class PatternPainter
{
    /// <summary>
    /// Grass blades and stars are placed by whole pixels, so a different size changes their share
    /// of the tile, not just the sharpness.
    /// </summary>
    public const int Size = 128;

    /// <summary>Row-major RGBA pixels, Size × Size.</summary>
    public static Color[] Paint(SurfacePattern pattern, Color a, Color b)
    {
        var px = new Color[Size * Size];
        // Sampling at pixel centres keeps u and v strictly between 0 and 1, so (int)(u * 4) stays
        // within 0 to 3.
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                px[y * Size + x] = Pixel(pattern, a, b, (x + 0.5f) / Size, (y + 0.5f) / Size, x, y);
        return px;
    }

    static Color Pixel(SurfacePattern p, Color a, Color b, float u, float v, int x, int y)
    {
        switch (p)
        {
            case SurfacePattern.Stripes:
                return Frac(u * 4) < 0.5f ? a : b;
            case SurfacePattern.Checker:
                return ((int)(u * 4) + (int)(v * 4)) % 2 == 0 ? a : b;
            case SurfacePattern.Dots:
            {
                float du = Frac(u * 4) - 0.5f, dv = Frac(v * 4) - 0.5f;
                return Color.Lerp(a, b, Smooth(0.3f, 0.26f, MathF.Sqrt(du * du + dv * dv)));
            }
            case SurfacePattern.Water:
            {
                float w = MathF.Sin((u * 2 + Noise(u, v, 4, 11) * 0.6f) * MathF.PI * 2) * 0.5f + 0.5f;
                float ripple = MathF.Pow(MathF.Sin((v * 3 + w * 0.35f) * MathF.PI * 2) * 0.5f + 0.5f, 6);
                return Color.Lerp(Color.Lerp(a, b, w * 0.6f), Color.White, ripple * 0.35f);
            }
            case SurfacePattern.Gold:
            {
                float sheen = MathF.Sin((u + v) * MathF.PI * 4) * 0.5f + 0.5f;
                // With two equal colours the sheen would vanish, so a darker shade of the first
                // stands in for the second.
                var c = Color.Lerp(b.Equals(a) ? Shade(a, 0.7f) : b, a, 0.35f + sheen * 0.65f);
                return Color.Lerp(c, new Color(255, 250, 220), MathF.Pow(sheen, 12) * 0.6f);
            }
            case SurfacePattern.Rainbow:
                return Color.FromHsv(u * 360, 0.75f, 0.95f);
            case SurfacePattern.Grid:
            {
                float gu = Frac(u * 4), gv = Frac(v * 4);
                bool line = gu < 0.06f || gu > 0.94f || gv < 0.06f || gv > 0.94f;
                return line ? b : a;
            }
            case SurfacePattern.Lava:
            {
                float n = Noise(u, v, 4, 3) * 0.6f + Noise(u, v, 8, 5) * 0.4f;
                // Cracks follow the line where the noise crosses 0.5: n = 0.5 gives 1, 0.53 gives
                // 0.5, and 0.56 or more gives 0.
                float crack = Smooth(0.06f, 0.0f, MathF.Abs(n - 0.5f));
                return Color.Lerp(Shade(a, 0.6f + n * 0.5f), b, crack);
            }
            case SurfacePattern.Grass:
            {
                float n = Noise(u, v, 8, 7) * 0.5f + Noise(u, v, 32, 9) * 0.5f;
                float blade = Hash(x, y, 13) > 0.93f ? 0.5f : 0f;
                return Color.Lerp(Shade(a, 0.85f + n * 0.3f), b, MathF.Min(1, n * 0.5f + blade));
            }
            case SurfacePattern.Stars:
            {
                // Halving the coordinates gives each 2 × 2 block one hash, so a star covers four
                // pixels.
                float h = Hash(x / 2, y / 2, 17);
                if (h > 0.985f) return b;
                if (h > 0.97f) return Color.Lerp(a, b, 0.5f);
                return Shade(a, 0.9f + Noise(u, v, 4, 19) * 0.2f);
            }
            case SurfacePattern.Bricks:
            {
                float rows = 8, cols = 4;
                int row = (int)(v * rows);
                // Odd rows shift by half a brick. A brick is 32 × 16 pixels here, so both mortar
                // limits come to two pixels.
                float bu = Frac(u * cols + (row % 2) * 0.5f), bv = Frac(v * rows);
                bool mortar = bu < 0.05f || bv < 0.1f;
                return mortar ? b : Shade(a, 0.88f + Hash((int)(u * cols + (row % 2) * 0.5f), row, 23) * 0.24f);
            }
            default:
                return a;
        }
    }

    static float Frac(float f) => f - MathF.Floor(f);

    /// <summary>1 inside <paramref name="inner"/>, 0 beyond <paramref name="outer"/>, smooth between.</summary>
    static float Smooth(float outer, float inner, float d)
    {
        // Needs outer above inner; equal values would divide by zero.
        float t = Math.Clamp((outer - d) / (outer - inner), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Callers pass factors above 1 (Grass up to 1.15), so a product can exceed 255 before it
    /// reaches the constructor.
    /// </summary>
    static Color Shade(Color c, float k) => new((int)(c.R * k), (int)(c.G * k), (int)(c.B * k), c.A);

    static float Hash(int x, int y, int seed)
    {
        // Relies on integer overflow wrapping round; a checked context would throw here.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177;
        // A float holds 24 bits exactly, so the result stays below 1.
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Value noise on a grid of <paramref name="cells"/> that wraps at the edges, so the tile repeats cleanly.</summary>
    static float Noise(float u, float v, int cells, int seed)
    {
        float fx = u * cells, fy = v * cells;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        // With 4 cells, the right neighbour of column 3 is column 4, which wraps to 0 and matches
        // the left edge.
        float H(int x, int y) => Hash(((x % cells) + cells) % cells, ((y % cells) + cells) % cells, seed);
        float top = H(x0, y0) + (H(x0 + 1, y0) - H(x0, y0)) * tx;
        float bottom = H(x0, y0 + 1) + (H(x0 + 1, y0 + 1) - H(x0, y0 + 1)) * tx;
        return top + (bottom - top) * ty;
    }
}
