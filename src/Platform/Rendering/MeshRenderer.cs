namespace Trilane.Platform;

public enum MeshKind { Cube, Sphere, Cylinder, Plane, Cone, Torus }

/// <summary>Draws a primitive mesh, unit sized and scaled by the object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public MeshKind Mesh { get; set; } = MeshKind.Cube;
    public Material material { get; set; } = new("default", Color.White);
    public bool CastShadow { get; set; } = true;
}
