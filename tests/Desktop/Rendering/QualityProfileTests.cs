/*
 * Checks how a graphics choice becomes drawing parameters, without opening a window. Quality
 * levels map to profiles that must grow no cheaper as the level rises, anti-aliasing samples map
 * to a supersampling factor, and an effects share decides which decorative renderers are drawn.
 * The last test goes the other way round, from stored preferences through StoredGraphics.Restore
 * to the level and sample count in QualitySettings.
 */
using Trilane.Desktop;
using Trilane.Desktop.Rendering;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Desktop.Rendering;

public class QualityProfileTests
{
    [Fact]
    public void EveryLevelTheMenuNamesHasItsOwnProfileAndEachStepDownDrawsNoMore()
    {
        var names = new QualitySettings().names;
        Assert.Equal(names.Count, QualityProfile.Count);
        for (int level = 1; level < QualityProfile.Count; level++)
        {
            var lower = QualityProfile.For(level - 1);
            var higher = QualityProfile.For(level);
            Assert.NotEqual(lower, higher);
            Assert.True(lower.RenderScale <= higher.RenderScale, names[level]);
            Assert.True(lower.DrawDistance <= higher.DrawDistance, names[level]);
            Assert.True(lower.Shading <= higher.Shading, names[level]);
            Assert.True(lower.Textures <= higher.Textures, names[level]);
            Assert.True(lower.Effects <= higher.Effects, names[level]);
            // This comparison runs the other way: a lower level may switch to coarse drawing at a
            // larger pixel size.
            Assert.True(lower.CoarseBelowPixels >= higher.CoarseBelowPixels, names[level]);
            // An implication: once a level has the sky gradient, the next one up must have it too.
            Assert.True(!lower.SkyGradient || higher.SkyGradient, names[level]);
        }
        // "High" is the picture as designed: full resolution, the scene's own fog, every effect.
        Assert.Equal(new QualityProfile(1f, 1f, Shading.Pixel, TextureDetail.Trilinear, 1f, 14f, SkyGradient: true), QualityProfile.For(3));
        // Levels outside the range take the nearest end: -3 gives the first profile and 99 the
        // last.
        Assert.Equal(QualityProfile.For(0), QualityProfile.For(-3));
        Assert.Equal(QualityProfile.For(QualityProfile.Count - 1), QualityProfile.For(99));
    }

    /// <summary>
    /// The factor is per side, so it is the square root of the samples: 4 gives 2, and 8 gives
    /// 2.82843. Both 0 and 1 leave the size alone, and 16 is capped at the factor for 8.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1f)]
    [InlineData(2, 1.41421f)]
    [InlineData(4, 2f)]
    [InlineData(8, 2.82843f)]
    [InlineData(16, 2.82843f)]
    public void EachAntiAliasingStepSupersamplesItsOwnNumberOfSamplesPerPixel(int samples, float perSide) =>
        Assert.Equal(perSide, FrameTargets.Supersample(samples), 4);

    [Fact]
    public void ADecorativeEffectIsDrawnByShareTheSameOnesEveryFrame()
    {
        var effects = Enumerable.Range(0, 400).Select(_ => new MeshRenderer { Decorative = true }).ToList();
        Assert.All(effects, e => Assert.True(SceneRenderer.DrawsEffect(e, 1f)));
        Assert.All(effects, e => Assert.False(SceneRenderer.DrawsEffect(e, 0f)));
        var half = effects.Where(e => SceneRenderer.DrawsEffect(e, 0.5f)).ToList();
        // Half of 400 is 200; the margin of 60 each way allows a per-object choice that only
        // approximates the share.
        Assert.InRange(half.Count, 140, 260);
        // The same objects must pass on a second call, or effects would flicker from frame to
        // frame.
        Assert.Equal(half, effects.Where(e => SceneRenderer.DrawsEffect(e, 0.5f)));
    }

    /// <summary>
    /// Unlike QualityProfile.For, restoring does not clamp a bad level: -2 leaves the default 3,
    /// not 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 0)]     // nothing stored: the platform's own level, no anti-aliasing
    [InlineData(1, 4, 1, 4)]
    [InlineData(5, 8, 5, 8)]
    [InlineData(6, 3, 3, 2)]     // a level the platform lacks is not taken; 3 samples round down to 2
    [InlineData(-2, -1, 3, 0)]
    public void TheStoredGraphicsHoldFromTheStart(int stored, int storedAA, int level, int aa)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.Quality, stored);
        prefs.SetInt(PrefKeys.AA, storedAA);
        var quality = new QualitySettings();
        StoredGraphics.Restore(prefs, quality);
        Assert.Equal(level, quality.GetQualityLevel());
        Assert.Equal(aa, quality.antiAliasing);
    }
}
