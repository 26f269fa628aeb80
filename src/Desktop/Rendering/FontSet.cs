using System.Reflection;
using Raylib_cs;

namespace Trilane.Desktop.Rendering;

/// <summary>
/// The two fonts the canvas writes with, loaded from the files built into the program, with the
/// letters of English and Italian texts (Latin-1) and a few signs.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    /// <summary>Glyphs are rasterised this large and scaled down, so text stays crisp on big windows.</summary>
    public const int BaseSize = 64;
    const int Padding = 4;

    static readonly object gate = new();
    static Task<Rasterised>? regularAhead, boldAhead;

    readonly Task<Rasterised> regularRaster, boldRaster;
    Font? regular, bold;

    /// <summary>Each font goes to the GPU when it is first written with: the start screen needs only one.</summary>
    public Font Regular => regular ??= Upload(regularRaster.GetAwaiter().GetResult());
    public Font Bold => bold ??= Upload(boldRaster.GetAwaiter().GetResult());

    public FontSet()
    {
        lock (gate)
        {
            Preload();
            (regularRaster, boldRaster) = (regularAhead!, boldAhead!);
            regularAhead = boldAhead = null;
        }
    }

    /// <summary>
    /// Starts rasterising both fonts (glyphs, atlas and its mipmaps: CPU work only) on worker
    /// threads, so it overlaps opening the window; the next <see cref="FontSet"/> takes them.
    /// </summary>
    public static void Preload()
    {
        lock (gate)
        {
            if (regularAhead != null) return;
            var codepoints = Codepoints();
            regularAhead = Task.Run(() => Rasterise("DejaVuSans.ttf", codepoints));
            boldAhead = Task.Run(() => Rasterise("DejaVuSans-Bold.ttf", codepoints));
        }
    }

    /// <summary>A font's glyphs and its atlas image (with mipmaps), not yet on the GPU.</summary>
    sealed class Rasterised
    {
        public Raylib_cs.Image Atlas;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
    }

    public Font For(bool bold) => bold ? Bold : Regular;

    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2022, 0x20AC, 0x2713, 0x2014, 0x2013, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x00D7 });
        return list.Distinct().ToArray();
    }

    static Rasterised Rasterise(string file, int[] codepoints)
    {
        var bytes = ReadResource(file);
        var r = new Rasterised { Count = codepoints.Length };
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            r.Glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (r.Glyphs == null) throw new InvalidOperationException($"font {file} cannot be read");
        Rectangle* recs = null;
        r.Atlas = Raylib.GenImageFontAtlas(r.Glyphs, &recs, r.Count, BaseSize, Padding, 0);
        r.Recs = recs;
        // Made here rather than on the GPU, so the upload is all the main thread does.
        var atlas = r.Atlas;
        Raylib.ImageMipmaps(&atlas);
        r.Atlas = atlas;
        return r;
    }

    static Font Upload(Rasterised r)
    {
        var font = new Font { BaseSize = BaseSize, GlyphCount = r.Count, GlyphPadding = Padding, Glyphs = r.Glyphs, Recs = r.Recs };
        font.Texture = Raylib.LoadTextureFromImage(r.Atlas);
        Raylib.UnloadImage(r.Atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    internal static byte[] ReadResource(string file)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Trilane.Desktop.Fonts." + file)
            ?? throw new InvalidOperationException($"font {file} is missing from the build");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    public void Dispose()
    {
        Release(regular, regularRaster);
        Release(bold, boldRaster);
    }

    static void Release(Font? uploaded, Task<Rasterised> raster)
    {
        if (uploaded is Font f) { Raylib.UnloadFont(f); return; }
        // Never written with: what was rasterised for it is freed here.
        if (!raster.IsCompletedSuccessfully) return;
        var r = raster.Result;
        Raylib.UnloadFontData(r.Glyphs, r.Count);
        Raylib.MemFree(r.Recs);
        Raylib.UnloadImage(r.Atlas);
    }
}
