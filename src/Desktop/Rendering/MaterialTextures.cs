using Raylib_cs;
using Trilane.Platform;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Trilane.Desktop.Rendering;

/// <summary>One GPU texture and draw material per distinct surface, painted once and kept.</summary>
public sealed unsafe class MaterialTextures : IDisposable
{
    readonly Dictionary<(SurfacePattern, Platform.Color, Platform.Color), RlMaterial> cache = new();
    readonly LitShader shader;

    public MaterialTextures(LitShader shader) => this.shader = shader;

    public int Count => cache.Count;

    public RlMaterial For(Platform.Material m)
    {
        // Opaque colours for the pixels; the material's alpha is applied per draw.
        var a = m.Color with { A = 255 };
        var b = m.SecondColor with { A = 255 };
        var key = (m.Pattern, a, b);
        if (cache.TryGetValue(key, out var found)) return found;

        var pixels = PatternPainter.Paint(m.Pattern, a, b);
        Texture2D tex;
        fixed (Platform.Color* p = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = PatternPainter.Size,
                Height = PatternPainter.Size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        // Mipmaps keep distant tiled ground from shimmering.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);

        var mat = Raylib.LoadMaterialDefault();
        if (shader.Valid) mat.Shader = shader.Shader;
        Raylib.SetMaterialTexture(ref mat, MaterialMapIndex.Albedo, tex);
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
        cache[key] = mat;
        return mat;
    }

    public void Dispose()
    {
        foreach (var mat in cache.Values)
        {
            Raylib.UnloadTexture(mat.Maps[(int)MaterialMapIndex.Albedo].Texture);
            // The default material owns only its map array; the shader is ours and unloaded elsewhere.
            Raylib.MemFree(mat.Maps);
        }
        cache.Clear();
    }
}
