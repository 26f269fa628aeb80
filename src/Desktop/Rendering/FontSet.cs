using System.Reflection;
using Raylib_cs;

namespace Trilane.Desktop.Rendering;

/// <summary>
/// The two fonts the canvas writes with, loaded from the files built into the program, with the
/// letters of English and Italian texts (Latin-1) and a few signs.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Glyphs are rasterised this large and scaled down, so text stays crisp on big windows.</summary>
    public const int BaseSize = 64;

    public Font Regular { get; }
    public Font Bold { get; }

    public FontSet()
    {
        var codepoints = Codepoints();
        Regular = Load("DejaVuSans.ttf", codepoints);
        Bold = Load("DejaVuSans-Bold.ttf", codepoints);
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

    static Font Load(string file, int[] codepoints)
    {
        var bytes = ReadResource(file);
        var font = Raylib.LoadFontFromMemory(".ttf", bytes, BaseSize, codepoints, codepoints.Length);
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        font.Texture = tex;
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
        Raylib.UnloadFont(Regular);
        Raylib.UnloadFont(Bold);
    }
}
