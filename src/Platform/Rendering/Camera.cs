namespace Trilane.Platform;

/// <summary>
/// The camera the renderer looks through; the first live one wins. It looks along its local -z
/// with its local +y up (world: x right, y up, z toward the viewer).
/// </summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60;
    public Color Background { get; set; } = new(120, 180, 235);
    /// <summary>Colour near the horizon for the sky gradient.</summary>
    public Color Horizon { get; set; } = new(200, 225, 245);
    public float FogStart { get; set; } = 40;
    public float FogEnd { get; set; } = 90;
}
