namespace Trilane.Desktop.Rendering;

/// <summary>How pattern textures are sampled.</summary>
public enum TextureDetail
{
    /// <summary>From the one nearest mip level: half the reads of trilinear, a little more shimmer in the distance.</summary>
    Bilinear,
    /// <summary>Blended between two mip levels.</summary>
    Trilinear,
}

/// <summary>
/// What a graphics quality level has the renderer draw, from the lowest level (0, "Very Low") to
/// the highest (5, "Ultra"); "High" (3) is the picture as designed. Every level differs from its
/// neighbours in what a player sees, and each step down costs less. (Anisotropic filtering is
/// not among them: on the software driver it costs a frame several times over and brings back
/// the moiré the blurred mip levels remove.)
/// </summary>
/// <param name="RenderScale">Resolution of the 3D pass against the window's (the canvas is always drawn at full resolution).</param>
/// <param name="DrawDistance">The camera's fog distances times this: what lies beyond the fog is not drawn.</param>
/// <param name="Shading">The lighting model.</param>
/// <param name="Textures">How the patterns of the terrain, the water and the skins are sampled.</param>
/// <param name="Effects">The share of the decorative effects (the streaks) that is drawn.</param>
/// <param name="CoarseBelowPixels">A curved mesh whose bounding radius spans fewer pixels than this is drawn with its coarse version.</param>
/// <param name="SkyGradient">The sky fades from its colour above to the horizon's; without, it is the horizon's colour all over.</param>
public sealed record QualityProfile(float RenderScale, float DrawDistance, Shading Shading, TextureDetail Textures, float Effects, float CoarseBelowPixels, bool SkyGradient)
{
    // On a software rasteriser a frame's cost is mostly pixels written: a smaller 3D pass pays
    // only well below full size, since stretching it over the window is a pass of its own.
    static readonly QualityProfile[] levels =
    {
        new(0.45f, 0.65f, Shading.Vertex, TextureDetail.Bilinear, 0f, 40f, SkyGradient: false),      // Very Low
        new(0.55f, 0.8f, Shading.Vertex, TextureDetail.Bilinear, 0.5f, 28f, SkyGradient: false),     // Low
        new(1f, 0.9f, Shading.Pixel, TextureDetail.Bilinear, 1f, 20f, SkyGradient: true),            // Medium
        new(1f, 1f, Shading.Pixel, TextureDetail.Trilinear, 1f, 14f, SkyGradient: true),             // High
        new(1f, 1.15f, Shading.Specular, TextureDetail.Trilinear, 1f, 8f, SkyGradient: true),        // Very High
        new(1f, 1.3f, Shading.Specular, TextureDetail.Trilinear, 1f, 0f, SkyGradient: true),         // Ultra
    };

    public static int Count => levels.Length;

    /// <summary>The profile of a level; one outside the range takes the nearest level.</summary>
    public static QualityProfile For(int level) => levels[Math.Clamp(level, 0, levels.Length - 1)];
}
