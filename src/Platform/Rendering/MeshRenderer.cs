namespace Trilane.Platform;

public enum MeshKind { Cube, Sphere, Cylinder, Plane, Cone, Torus }

/// <summary>Draws a primitive mesh, unit sized and scaled by the object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public MeshKind Mesh { get; set; } = MeshKind.Cube;
    public Material material { get; set; } = new("default", Color.White);
    public bool CastShadow { get; set; } = true;
    /// <summary>A decorative effect (a streak flying past): a low graphics quality may leave some or all of them out.</summary>
    public bool Decorative { get; set; }
}
