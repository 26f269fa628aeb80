using System.Numerics;
using Raylib_cs;
using Trilane.Platform;

namespace Trilane.Desktop.Rendering;

/// <summary>The unit-sized primitive meshes, centred on their origin, uploaded once.</summary>
public sealed class MeshLibrary : IDisposable
{
    readonly Dictionary<MeshKind, Mesh> meshes = new();

    public MeshLibrary()
    {
        meshes[MeshKind.Cube] = Raylib.GenMeshCube(1, 1, 1);
        meshes[MeshKind.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
        meshes[MeshKind.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 24);
        meshes[MeshKind.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        meshes[MeshKind.Cone] = Raylib.GenMeshCone(0.5f, 1, 24);
        // Major radius 1 and tube 0.3 scaled so the ring is one unit across.
        meshes[MeshKind.Torus] = Raylib.GenMeshTorus(0.3f, 1f / 1.3f, 24, 12);
    }

    public Mesh this[MeshKind kind] => meshes[kind];

    /// <summary>The generated cylinder and cone stand on y = 0; this moves them to their centre.</summary>
    public static Matrix4x4 Pivot(MeshKind kind) => kind is MeshKind.Cylinder or MeshKind.Cone
        ? Matrix4x4.CreateTranslation(0, -0.5f, 0)
        : Matrix4x4.Identity;

    public void Dispose()
    {
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        meshes.Clear();
    }
}
