using System.Numerics;
using Raylib_cs;
using Trilane.Platform;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Trilane.Desktop.Rendering;

/// <summary>How a material is drawn: its texture and the values the shader takes per surface.</summary>
public readonly record struct Surface(int Texture, uint TextureId, Vector4 Tint, bool Emissive, float Tiling, float Scroll, bool Water = false)
{
    public bool Transparent => Tint.W < 1f;
}

/// <summary>
/// One GPU texture per distinct pattern and colour pair, painted once and kept, and one
/// <see cref="Surface"/> per distinct material. Plain colours share one white texture and carry
/// their colour as the tint, so they cost no painting at all. Patterns can be painted ahead on
/// worker threads (<see cref="Prepare"/>); only the upload waits for the main thread.
/// </summary>
public sealed unsafe class MaterialTextures : IDisposable
{
    // Far more than any scene has; a runaway stream of new materials is dropped and rebuilt rather than kept forever.
    const int MaxSurfaces = 4096;

    readonly Dictionary<(SurfacePattern, Platform.Color, Platform.Color), int> byLook = new();
    readonly Dictionary<(SurfacePattern, Platform.Color, Platform.Color), Task<Platform.Color[]>> painting = new();
    readonly List<Texture2D> textures = new();
    readonly Dictionary<Platform.Material, int> byMaterial = new();
    readonly List<Surface> surfaces = new();
    RlMaterial fallback;
    bool hasFallback;

    public MaterialTextures()
    {
        // One white pixel, sampled nearest: the cheapest texture read the rasteriser has, as
        // plain colours need nothing more.
        textures.Add(Upload(new[] { Platform.Color.White }, 1, TextureFilter.Point));
    }

    /// <summary>Textures made so far, the shared white one included.</summary>
    public int Count => textures.Count;
    public int SurfaceCount => surfaces.Count;

    public Surface this[int surface] => surfaces[surface];

    static (SurfacePattern, Platform.Color, Platform.Color) Look(Platform.Material m) =>
        // Opaque colours for the pixels; the material's alpha is the tint's.
        (m.Pattern, m.Color with { A = 255 }, m.SecondColor with { A = 255 });

    /// <summary>Starts painting the patterns of these materials on worker threads.</summary>
    public void Prepare(IEnumerable<Platform.Material> materials)
    {
        foreach (var m in materials)
        {
            if (m.Pattern == SurfacePattern.Solid) continue;
            var look = Look(m);
            if (byLook.ContainsKey(look) || painting.ContainsKey(look)) continue;
            painting[look] = Task.Run(() => WithMipmaps(PatternPainter.Paint(look.Item1, look.Item2, look.Item3), PatternPainter.Size));
        }
    }

    /// <summary>The surface of a material, made (and its texture uploaded) on first use.</summary>
    public int SurfaceOf(Platform.Material m)
    {
        if (byMaterial.TryGetValue(m, out int found)) return found;

        int tex = 0;
        var tint = new Vector4(1, 1, 1, m.Color.A / 255f);
        if (m.Pattern == SurfacePattern.Solid) tint = new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A) / 255f;
        else tex = TextureOf(Look(m));
        int id = surfaces.Count;
        surfaces.Add(new Surface(tex, textures[tex].Id, tint, m.Emissive, m.Tiling > 0 ? m.Tiling : 1, m.Scroll, m.Pattern == SurfacePattern.Water));
        byMaterial[m] = id;
        return id;
    }

    /// <summary>Call before a frame's first <see cref="SurfaceOf"/>: forgets the surfaces if they have run away.</summary>
    public void BeginFrame()
    {
        if (surfaces.Count < MaxSurfaces) return;
        byMaterial.Clear();
        surfaces.Clear();
    }

    int TextureOf((SurfacePattern, Platform.Color, Platform.Color) look)
    {
        if (byLook.TryGetValue(look, out int found)) return found;
        Platform.Color[] pixels;
        if (painting.Remove(look, out var task)) pixels = task.GetAwaiter().GetResult();
        else pixels = WithMipmaps(PatternPainter.Paint(look.Item1, look.Item2, look.Item3), PatternPainter.Size);
        textures.Add(UploadPattern(pixels, PatternPainter.Size));
        byLook[look] = textures.Count - 1;
        return textures.Count - 1;
    }

    /// <summary>Number of levels from a square side down to one pixel.</summary>
    internal static int Levels(int size) => BitOperations.Log2((uint)size) + 1;

    /// <summary>
    /// The pixels followed by every smaller level, made on the CPU (on a worker thread when painted
    /// ahead), so the upload has no GPU work to do. Mipmaps keep distant tiled ground from
    /// shimmering, but only if a small level holds no detail finer than it can show: a plain
    /// average of four pixels keeps stripes that repeat every two pixels at full contrast, and a
    /// slanted track samples those into moiré. So each level is the tile blurred for its size
    /// (a Gaussian of 0.6 of the level's pixel, wrapping around as the tile repeats) and sampled
    /// at the level's pixel centres: what a level cannot hold fades to the pattern's average.
    /// </summary>
    internal static Platform.Color[] WithMipmaps(Platform.Color[] level0, int size)
    {
        int total = 0;
        for (int s = size; s >= 1; s /= 2) total += s * s;
        var all = new Platform.Color[total];
        Array.Copy(level0, all, size * size);
        var source = new Vector4[size * size];
        for (int i = 0; i < source.Length; i++) source[i] = new Vector4(level0[i].R, level0[i].G, level0[i].B, level0[i].A);
        var across = new Vector4[size * size];
        int dst = size * size;
        for (int s = size / 2; s >= 1; s /= 2)
        {
            int step = size / s;
            var (taps, weights) = Kernel(step, size);
            // Along x at the level's columns, every row of the tile; then along y at its rows.
            for (int y = 0; y < size; y++)
                for (int x = 0; x < s; x++)
                {
                    var sum = Vector4.Zero;
                    int centre = x * step;
                    int row = y * size;
                    for (int t = 0; t < taps.Length; t++) sum += weights[t] * source[row + Wrap(centre + taps[t], size)];
                    across[y * s + x] = sum;
                }
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                {
                    var sum = Vector4.Zero;
                    int centre = y * step;
                    for (int t = 0; t < taps.Length; t++) sum += weights[t] * across[Wrap(centre + taps[t], size) * s + x];
                    all[dst + y * s + x] = new Platform.Color(Byte(sum.X), Byte(sum.Y), Byte(sum.Z), Byte(sum.W));
                }
            dst += s * s;
        }
        return all;
    }

    /// <summary>
    /// The blur for a level whose pixel spans <paramref name="step"/> pixels of the tile: offsets
    /// from a level pixel's first tile pixel and their weights, centred on the level pixel's middle.
    /// </summary>
    static (int[] Taps, float[] Weights) Kernel(int step, int size)
    {
        float sigma = 0.6f * step;
        float middle = (step - 1) / 2f;
        int reach = Math.Min((int)MathF.Ceiling(3 * sigma), size);
        int from = (int)MathF.Floor(middle) - reach, to = (int)MathF.Ceiling(middle) + reach;
        var taps = new int[to - from + 1];
        var weights = new float[taps.Length];
        float total = 0;
        for (int i = 0; i < taps.Length; i++)
        {
            taps[i] = from + i;
            float d = taps[i] - middle;
            weights[i] = MathF.Exp(-d * d / (2 * sigma * sigma));
            total += weights[i];
        }
        for (int i = 0; i < weights.Length; i++) weights[i] /= total;
        return (taps, weights);
    }

    // The tile's side is a power of two.
    static int Wrap(int i, int size) => i & (size - 1);

    static int Byte(float v) => Math.Clamp((int)(v + 0.5f), 0, 255);

    /// <summary>How the patterns are sampled, as the quality level sets it; textures made later follow it too.</summary>
    public TextureDetail Detail
    {
        get => detail;
        set
        {
            if (value == detail) return;
            detail = value;
            // The first texture is the shared white pixel: nothing to filter.
            for (int i = 1; i < textures.Count; i++) ApplyDetail(textures[i], detail);
        }
    }
    TextureDetail detail = TextureDetail.Trilinear;

    // OpenGL's names for the filters raylib's own choices do not cover.
    const int MinFilter = 0x2801, LinearMipmapNearest = 0x2701, LinearMipmapLinear = 0x2703;

    static void ApplyDetail(Texture2D tex, TextureDetail detail) =>
        // One mip level per pixel (no blend between two) costs half the reads of the trilinear filter.
        Rlgl.TextureParameters(tex.Id, MinFilter, detail == TextureDetail.Bilinear ? LinearMipmapNearest : LinearMipmapLinear);

    Texture2D UploadPattern(Platform.Color[] levels, int size)
    {
        var tex = Upload(levels, size);
        if (detail != TextureDetail.Trilinear) ApplyDetail(tex, detail);
        return tex;
    }

    static Texture2D Upload(Platform.Color[] levels, int size, TextureFilter filter = TextureFilter.Trilinear)
    {
        Texture2D tex;
        fixed (Platform.Color* p = levels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = Levels(size), Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, filter);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>A raylib material with this surface's texture and tint, for drawing without our shader.</summary>
    public RlMaterial Fallback(int surface)
    {
        if (!hasFallback) { fallback = Raylib.LoadMaterialDefault(); hasFallback = true; }
        var s = surfaces[surface];
        fallback.Maps[(int)MaterialMapIndex.Albedo].Texture = textures[s.Texture];
        fallback.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor((int)(s.Tint.X * 255 + 0.5f), (int)(s.Tint.Y * 255 + 0.5f), (int)(s.Tint.Z * 255 + 0.5f), (int)(s.Tint.W * 255 + 0.5f));
        return fallback;
    }

    public void Dispose()
    {
        foreach (var task in painting.Values) task.Wait();
        painting.Clear();
        foreach (var t in textures) Raylib.UnloadTexture(t);
        textures.Clear();
        // The default material owns only its map array; its texture is one of ours.
        if (hasFallback) Raylib.MemFree(fallback.Maps);
        hasFallback = false;
        byLook.Clear();
        byMaterial.Clear();
        surfaces.Clear();
    }
}
