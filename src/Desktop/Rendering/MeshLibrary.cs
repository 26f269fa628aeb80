using System.Numerics;
using Raylib_cs;
using Trilane.Platform;

namespace Trilane.Desktop.Rendering;

/// <summary>The unit-sized primitive meshes, centred on their origin, uploaded once.</summary>
public sealed class MeshLibrary : IDisposable
{
    readonly Mesh[] meshes = new Mesh[Enum.GetValues<MeshKind>().Length];

    public MeshLibrary()
    {
        meshes[(int)MeshKind.Cube] = Raylib.GenMeshCube(1, 1, 1);
        meshes[(int)MeshKind.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
        meshes[(int)MeshKind.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 24);
        meshes[(int)MeshKind.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        meshes[(int)MeshKind.Cone] = Raylib.GenMeshCone(0.5f, 1, 24);
        // Major radius 1 and tube 0.3 scaled so the ring is one unit across.
        meshes[(int)MeshKind.Torus] = Raylib.GenMeshTorus(0.3f, 1f / 1.3f, 24, 12);
    }

    public Mesh this[MeshKind kind] => meshes[(int)kind];

    /// <summary>The generated cylinder and cone stand on y = 0; this moves them to their centre.</summary>
    public static Matrix4x4 Pivot(MeshKind kind) => kind is MeshKind.Cylinder or MeshKind.Cone
        ? Matrix4x4.CreateTranslation(0, -0.5f, 0)
        : Matrix4x4.Identity;

    /// <summary>
    /// Radius of a sphere about the centre that holds the unit mesh: half the cube's diagonal,
    /// the corner of a unit-wide plane, cylinder or cone, and the torus with room to spare.
    /// </summary>
    public static float BoundingRadius(MeshKind kind) => kind switch
    {
        MeshKind.Cube => 0.8661f,
        MeshKind.Sphere => 0.5f,
        MeshKind.Torus => 1f,
        _ => 0.7072f,
    };

    /// <summary>Draws a mesh with the bound shader and textures (no state of its own).</summary>
    public unsafe void DrawBound(MeshKind kind)
    {
        var mesh = meshes[(int)kind];
        // Shaders bind attributes by raylib's fixed locations, which the mesh's vertex array uses.
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    public static void EndDraws() => Rlgl.DisableVertexArray();

    public void Dispose()
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m);
    }
}
