using Raylib_cs;
using Trilane.Desktop.Rendering;
using Trilane.Platform;

namespace Trilane.Tests.Layout;

/// <summary>
/// Measures text as the window writes it, with the game's own two fonts, from their glyph data
/// alone (no window needed), and tells whether a label's text fits its box as the canvas lays it
/// out: a line wider than its box would be shrunk, wrapped lines taller than it would spill.
/// A line's width is raylib's: the glyphs' advances, scaled from the size they were made at
/// (a character the font lacks takes the question mark's), no spacing between them.
/// </summary>
public sealed unsafe class TextMeasure : IDisposable
{
    readonly Dictionary<int, float> regular = Load("DejaVuSans.ttf"), bold = Load("DejaVuSans-Bold.ttf");

    static Dictionary<int, float> Load(string file)
    {
        using var s = typeof(FontSet).Assembly.GetManifestResourceStream("Trilane.Desktop.Fonts." + file)!;
        var data = new byte[s.Length];
        s.ReadExactly(data);
        var codepoints = FontSet.Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, FontSet.BaseSize, cps, codepoints.Length, FontType.Default);
        var advances = new Dictionary<int, float>();
        for (int i = 0; i < codepoints.Length; i++) advances[glyphs[i].Value] = glyphs[i].AdvanceX;
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return advances;
    }

    public float Width(string text, float size, bool isBold)
    {
        var advances = isBold ? bold : regular;
        float sum = 0;
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            sum += advances.TryGetValue(char.ConvertToUtf32(text, i), out float a) ? a : advances['?'];
        return sum * size / FontSet.BaseSize;
    }

    /// <summary>Why the label's text does not fit its box, or null.</summary>
    public string? Misfit(Label l)
    {
        if (string.IsNullOrEmpty(l.text)) return null;
        var box = l.Rect;
        float size = l.FontSize;
        var lines = l.Wrap ? TextLayout.Wrap(l.text, box.W, t => Width(t, size, l.Bold)) : l.text.Replace("\r\n", "\n").Split('\n').ToList();
        float widest = lines.Max(t => Width(t, size, l.Bold));
        if (widest > box.W + 0.5f) return $"\"{l.text}\" is {widest:0} wide in a box of {box.W:0}";
        float lineH = size * 1.18f, height = lineH * lines.Count - (lineH - size);
        if (height > box.H + 2) return $"\"{l.text}\" takes {lines.Count} lines, {height:0} high in a box of {box.H:0}";
        return null;
    }

    public void Dispose() { }
}
