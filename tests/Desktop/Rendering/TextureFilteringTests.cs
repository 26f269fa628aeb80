using System.Runtime.InteropServices;
using Raylib_cs;
using Trilane.Desktop.Rendering;
using PColor = Trilane.Platform.Color;
using PMaterial = Trilane.Platform.Material;
using SurfacePattern = Trilane.Platform.SurfacePattern;

namespace Trilane.Tests.Desktop.Rendering;

/// <summary>
/// The painted pattern textures as the GPU holds them, read back in a real (hidden) window under
/// Xvfb: every level of the mip chain is there, sampled trilinear, and the small
/// levels hold the pattern's average rather than a stripe or checker at the finest a texture can
/// hold, which is what shimmers into moiré on a tiled track seen at a slant.
/// Its window shares the Scenes collection with the other tests that open one in this process:
/// one window at a time.
/// </summary>
[Collection("Scenes")]
public sealed class TextureFilteringTests
{
    const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, LinearMipmapLinear = 0x2703, Linear = 0x2601;
    const int Width = 0x1000, Rgba = 0x1908, UnsignedByte = 0x1401;

    [DllImport("libGL.so.1")] static extern void glBindTexture(int target, uint texture);
    [DllImport("libGL.so.1")] static extern void glGetTexParameteriv(int target, int name, out int value);
    [DllImport("libGL.so.1")] static extern void glGetTexLevelParameteriv(int target, int level, int name, out int value);
    [DllImport("libGL.so.1")] static extern void glGetTexImage(int target, int level, int format, int type, [Out] byte[] pixels);

    /// <param name="finest">The level at which the pattern repeats every two pixels: stripes four
    /// times across the tile (8 pixels wide at level 4), the checker twice (4 pixels at level 5).</param>
    [SkippableTheory]
    [InlineData(SurfacePattern.Stripes, 4)]
    [InlineData(SurfacePattern.Checker, 5)]
    public void PatternTexturesCarryEveryLevelFilteredAndTheSmallLevelsHoldNoFinePattern(SurfacePattern pattern, int finest)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests under xvfb-run -a to open a window");
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "texture filtering");
        try
        {
            using var textures = new MaterialTextures();
            var black = new PColor(0, 0, 0);
            var white = new PColor(255, 255, 255);
            var surface = textures[textures.SurfaceOf(new PMaterial("probe", black, pattern, white, 8f))];
            glBindTexture(Texture2D, surface.TextureId);

            glGetTexParameteriv(Texture2D, MinFilter, out int min);
            glGetTexParameteriv(Texture2D, MagFilter, out int mag);
            Assert.Equal(LinearMipmapLinear, min);
            Assert.Equal(Linear, mag);

            // 128 pixels down to 1: eight levels, each half the last.
            for (int level = 0; level < 8; level++)
            {
                glGetTexLevelParameteriv(Texture2D, level, Width, out int w);
                Assert.Equal(128 >> level, w);
            }

            // A plain box-filtered chain holds a black and a white pixel there, which a slanted
            // surface samples into moiré; a chain filtered for its size holds near grey.
            int side = 128 >> finest;
            var px = new byte[side * side * 4];
            glGetTexImage(Texture2D, finest, Rgba, UnsignedByte, px);
            int lo = 255, hi = 0;
            for (int i = 0; i < side * side; i++) { lo = Math.Min(lo, px[i * 4]); hi = Math.Max(hi, px[i * 4]); }
            Assert.True(hi - lo <= 80, $"{pattern}: level {finest} still spans {lo} to {hi}");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
