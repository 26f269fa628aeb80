namespace Trilane.Platform;

public enum MeshKind { Cube, Sphere, Cylinder, Plane, Cone, Torus }

/// <summary>Draws a primitive mesh, unit sized and scaled by the object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public MeshKind Mesh { get; set; } = MeshKind.Cube;
    public Material material { get; set; } = new("default", Color.White);
    public bool CastShadow { get; set; } = true;
}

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
