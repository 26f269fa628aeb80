/*
 * Checks the assets the desktop program carries or computes itself: font files, synthesised sounds
 * and painted surface patterns. Each test calls the static producers directly and inspects the
 * returned bytes, samples or pixels. Sounds come from SoundSynth.Names and patterns from the
 * SurfacePattern enum, so a new entry in either is tested without touching this class.
 */
using Trilane.Desktop;
using Trilane.Desktop.Rendering;
using Trilane.Platform;

namespace Trilane.Tests.Desktop;

public class DesktopAssetTests
{
    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void FontsAreBuiltIn(string file)
    {
        var bytes = FontSet.ReadResource(file);
        // A TrueType file starts with the version 1.0 tag.
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, bytes[..4]);
    }

    [Fact]
    public void FontsCoverItalianLettersAndSigns()
    {
        var cps = FontSet.Codepoints();
        // These characters all lie in the basic plane, so one char is one codepoint and the cast
        // to int is enough.
        foreach (var ch in "àèéìòùÀÈÉÌÒÙ•€✓—")
            Assert.Contains((int)ch, cps);
    }

    [Fact]
    public void EverySoundIsAValidWavAndUnknownNamesAreSilent()
    {
        foreach (var name in SoundSynth.Names)
        {
            var wav = SoundSynth.Wav(name)!;
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
            // The RIFF size field leaves out its own 8-byte header, so a 44-byte file would store
            // 36.
            Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
            var samples = SoundSynth.Samples(name)!;
            Assert.True(samples.Length > SoundSynth.Rate / 50, name);
            Assert.Contains(samples, s => MathF.Abs(s) > 0.05f);
        }
        Assert.Null(SoundSynth.Wav("no-such-sound"));
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void PatternsUseBothColoursAndTileSeamlessly(SurfacePattern pattern)
    {
        var a = new Color(200, 40, 40);
        var b = new Color(30, 60, 200);
        var px = PatternPainter.Paint(pattern, a, b);
        int n = PatternPainter.Size;
        Assert.Equal(n * n, px.Length);
        int distinct = px.Distinct().Count();
        if (pattern == SurfacePattern.Solid) Assert.Equal(1, distinct);
        else Assert.True(distinct >= 2, $"{pattern} painted a single colour");
        // The last column must flow into the first, so tiled copies show no seam: compare edge
        // differences with the typical difference between neighbours inside the tile.
        double Diff(Color p, Color q) => Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
        double seam = 0, inner = 0;
        for (int y = 0; y < n; y++)
        {
            seam += Diff(px[y * n + n - 1], px[y * n]);
            inner += Diff(px[y * n + n / 2 - 1], px[y * n + n / 2]);
        }
        // Both sums run over n rows, so n * 40 allows an average jump of 40 per row, red, green
        // and blue added together. With n = 64 and a flat middle (inner 0) the limit is 3 + 2560 =
        // 2563.
        Assert.True(seam <= Math.Max(inner, 1) * 3 + n * 40, $"{pattern} has a seam ({seam} against {inner})");
    }

    public static TheoryData<SurfacePattern> Patterns()
    {
        var d = new TheoryData<SurfacePattern>();
        foreach (var p in Enum.GetValues<SurfacePattern>()) d.Add(p);
        return d;
    }
}
