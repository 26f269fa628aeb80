using System.Runtime.InteropServices;
using Raylib_cs;
using Trilane.Desktop.Rendering;
using Trilane.Platform;

namespace Trilane.Tests.Layout;

/// <summary>
/// Measures text as the window writes it, with the game's own two fonts, from their glyph data
/// alone (no window needed), and tells whether a label's text fits its box as the canvas lays it
/// out: a line wider than its box would be shrunk, wrapped lines taller than it would spill.
/// </summary>
public sealed unsafe class TextMeasure : IDisposable
{
    readonly Font regular = Load("DejaVuSans.ttf"), bold = Load("DejaVuSans-Bold.ttf");

    static Font Load(string file)
    {
        using var s = typeof(FontSet).Assembly.GetManifestResourceStream("Trilane.Desktop.Fonts." + file)!;
        var data = new byte[s.Length];
        s.ReadExactly(data);
        var codepoints = FontSet.Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, FontSet.BaseSize, cps, codepoints.Length, FontType.Default);
        // Widths come from each glyph's advance; the atlas rectangles are only read for a glyph without one.
        var recs = (Rectangle*)NativeMemory.AllocZeroed((nuint)(codepoints.Length * sizeof(Rectangle)));
        return new Font { BaseSize = FontSet.BaseSize, GlyphCount = codepoints.Length, Glyphs = glyphs, Recs = recs };
    }

    public float Width(string text, float size, bool isBold) => Raylib.MeasureTextEx(isBold ? bold : regular, text, size, 0).X;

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

    public void Dispose()
    {
        foreach (var f in new[] { regular, bold })
        {
            Raylib.UnloadFontData(f.Glyphs, f.GlyphCount);
            NativeMemory.Free(f.Recs);
        }
    }
}
