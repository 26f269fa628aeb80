using System.Numerics;
using Raylib_cs;
using Trilane.Platform;
using PColor = Trilane.Platform.Color;
using RlColor = Raylib_cs.Color;

namespace Trilane.Desktop.Rendering;

/// <summary>
/// Draws material previews on the canvas: the runner wearing a skin (its <see cref="RunnerPortrait"/>),
/// or a swatch of a terrain's surface, painted once into a small texture and kept.
/// </summary>
public sealed unsafe class PreviewPainter : IDisposable
{
    readonly Dictionary<(SurfacePattern, PColor, PColor), Texture2D> textures = new();
    readonly RunnerPortrait portraits = new();

    public void Draw(MaterialPreview p, Rectangle r, float alpha, float scale)
    {
        if (p.Material is not Platform.Material m) return;
        var tint = new RlColor(255, 255, 255, (int)(255 * alpha));
        if (p.Kind == PreviewKind.Swatch) Swatch(m, r, tint, alpha, scale);
        else Runner(m, r, tint, alpha);
    }

    void Swatch(Platform.Material m, Rectangle r, RlColor tint, float alpha, float scale)
    {
        var tex = TextureFor(m);
        // Two tiles across, so the pattern reads as a surface rather than one motif.
        float tiles = Math.Clamp(m.Tiling / 4f, 1f, 3f);
        var src = new Rectangle(0, 0, tex.Width * tiles, tex.Height * tiles);
        Raylib.DrawTexturePro(tex, src, r, Vector2.Zero, 0, tint);
        Raylib.DrawRectangleLinesEx(r, MathF.Max(1, 2 * scale), new RlColor(255, 255, 255, (int)(90 * alpha)));
    }

    /// <summary>Makes the pictures the next draw needs; call before drawing, outside any clipping.</summary>
    public void Prepare(MaterialPreview p)
    {
        if (p.Kind == PreviewKind.Runner && p.Material is Platform.Material m) portraits.For(m);
    }

    void Runner(Platform.Material m, Rectangle r, RlColor tint, float alpha)
    {
        float s = MathF.Min(r.Width, r.Height);
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Raylib.DrawCircleV(c, s * 0.5f, new RlColor(0, 0, 0, (int)(70 * alpha)));
        var picture = portraits.For(m);
        // A render texture is stored bottom up.
        var source = new Rectangle(0, 0, picture.Width, -picture.Height);
        Raylib.DrawTexturePro(picture, source, new Rectangle(c.X - s / 2, c.Y - s / 2, s, s), Vector2.Zero, 0, tint);
    }

    static RlColor C(PColor c, float alpha) => new(c.R, c.G, c.B, (int)(c.A * alpha));

    Texture2D TextureFor(Platform.Material m)
    {
        var a = m.Color with { A = 255 };
        var b = m.SecondColor with { A = 255 };
        var key = (m.Pattern, a, b);
        if (textures.TryGetValue(key, out var found)) return found;
        var pixels = PatternPainter.Paint(m.Pattern, a, b);
        Texture2D tex;
        fixed (PColor* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = PatternPainter.Size, Height = PatternPainter.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        textures[key] = tex;
        return tex;
    }

    public void Dispose()
    {
        portraits.Dispose();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
