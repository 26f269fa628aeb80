namespace Trilane.Platform;

/// <summary>Procedural surface patterns that the renderer paints into textures.</summary>
public enum SurfacePattern { Solid, Stripes, Checker, Dots, Water, Gold, Rainbow, Grid, Lava, Grass, Stars, Bricks }

/// <summary>The surface of a rendered object: a colour, or a pattern of two colours made in code.</summary>
public sealed record Material(string Name, Color Color, SurfacePattern Pattern = SurfacePattern.Solid, Color? Color2 = null, float Tiling = 1f)
{
    /// <summary>Light the object gives off, so it reads at night or in shade (energy cells, coins).</summary>
    public bool Emissive { get; init; }
    /// <summary>Pattern drift in tiles per second (flowing water, moving stripes).</summary>
    public float Scroll { get; init; }

    public Color SecondColor => Color2 ?? Color;
}
