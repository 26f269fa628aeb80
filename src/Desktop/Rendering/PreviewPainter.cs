using System.Numerics;
using Raylib_cs;
using Trilane.Platform;
using PColor = Trilane.Platform.Color;
using RlColor = Raylib_cs.Color;

namespace Trilane.Desktop.Rendering;

/// <summary>
/// Draws material previews on the canvas: the runner wearing a skin, or a swatch of a terrain's
/// surface. Each distinct surface is painted once into a small texture and kept.
/// </summary>
public sealed unsafe class PreviewPainter : IDisposable
{
    readonly Dictionary<(SurfacePattern, PColor, PColor), Texture2D> textures = new();

    public void Draw(MaterialPreview p, Rectangle r, float alpha, float scale)
    {
        if (p.Material is not Platform.Material m) return;
        var tint = new RlColor(255, 255, 255, (int)(255 * alpha));
        if (p.Kind == PreviewKind.Swatch) Swatch(m, r, tint, alpha, scale);
        else Runner(m, r, tint, alpha, scale);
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

    void Runner(Platform.Material m, Rectangle r, RlColor tint, float alpha, float scale)
    {
        float s = MathF.Min(r.Width, r.Height);
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Raylib.DrawCircleV(c, s * 0.5f, new RlColor(0, 0, 0, (int)(70 * alpha)));
        var body = C(m.Color, alpha);
        var limb = new RlColor((int)(body.R * 0.7f), (int)(body.G * 0.7f), (int)(body.B * 0.7f), (int)body.A);
        float w = MathF.Max(2, s * 0.09f);
        // Legs mid-stride and swinging arms, behind the torso.
        Raylib.DrawLineEx(c + new Vector2(-s * 0.04f, s * 0.12f), c + new Vector2(-s * 0.16f, s * 0.40f), w, limb);
        Raylib.DrawLineEx(c + new Vector2(s * 0.04f, s * 0.12f), c + new Vector2(s * 0.18f, s * 0.36f), w, limb);
        Raylib.DrawLineEx(c + new Vector2(-s * 0.10f, -s * 0.12f), c + new Vector2(-s * 0.24f, s * 0.06f), w * 0.85f, limb);
        Raylib.DrawLineEx(c + new Vector2(s * 0.10f, -s * 0.12f), c + new Vector2(s * 0.22f, -s * 0.26f), w * 0.85f, limb);
        var torso = new Rectangle(c.X - s * 0.13f, c.Y - s * 0.18f, s * 0.26f, s * 0.34f);
        Raylib.DrawTexturePro(TextureFor(m), new Rectangle(0, 0, PatternPainter.Size, PatternPainter.Size), torso, Vector2.Zero, 0, tint);
        var head = c + new Vector2(0, -s * 0.30f);
        Raylib.DrawCircleV(head, s * 0.12f, body);
        // The visor band and the antenna the runner wears in the run.
        Raylib.DrawRectangleRec(new Rectangle(head.X - s * 0.10f, head.Y - s * 0.03f, s * 0.20f, s * 0.06f), new RlColor(120, 230, 255, (int)(255 * alpha)));
        Raylib.DrawLineEx(head + new Vector2(s * 0.05f, -s * 0.10f), head + new Vector2(s * 0.09f, -s * 0.19f), MathF.Max(1, 2 * scale), limb);
        Raylib.DrawCircleV(head + new Vector2(s * 0.09f, -s * 0.19f), MathF.Max(1.5f, s * 0.025f), new RlColor(255, 200, 60, (int)(255 * alpha)));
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
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
