using System.Numerics;
using Raylib_cs;
using Trilane.Platform;

namespace Trilane.Desktop.Rendering;

/// <summary>The unit-sized primitive meshes, centred on their origin, uploaded once.</summary>
public sealed class MeshLibrary : IDisposable
{
    static readonly int KindCount = Enum.GetValues<MeshKind>().Length;
    // The full meshes first, then a coarse version of each for objects a few pixels across.
    readonly Mesh[] meshes = new Mesh[2 * KindCount];

    public MeshLibrary()
    {
        meshes[(int)MeshKind.Cube] = Raylib.GenMeshCube(1, 1, 1);
        meshes[(int)MeshKind.Sphere] = Indexed(Raylib.GenMeshSphere(0.5f, 16, 24));
        meshes[(int)MeshKind.Cylinder] = Indexed(Raylib.GenMeshCylinder(0.5f, 1, 24));
        meshes[(int)MeshKind.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        meshes[(int)MeshKind.Cone] = Indexed(Raylib.GenMeshCone(0.5f, 1, 24));
        // Major radius 1 and tube 0.3 scaled so the ring is one unit across.
        meshes[(int)MeshKind.Torus] = Indexed(Raylib.GenMeshTorus(0.3f, 1f / 1.3f, 24, 12));
        // Flat-sided meshes have nothing to spare.
        meshes[KindCount + (int)MeshKind.Cube] = meshes[(int)MeshKind.Cube];
        meshes[KindCount + (int)MeshKind.Plane] = meshes[(int)MeshKind.Plane];
        meshes[KindCount + (int)MeshKind.Sphere] = Indexed(Raylib.GenMeshSphere(0.5f, 8, 12));
        meshes[KindCount + (int)MeshKind.Cylinder] = Indexed(Raylib.GenMeshCylinder(0.5f, 1, 10));
        meshes[KindCount + (int)MeshKind.Cone] = Indexed(Raylib.GenMeshCone(0.5f, 1, 10));
        meshes[KindCount + (int)MeshKind.Torus] = Indexed(Raylib.GenMeshTorus(0.3f, 1f / 1.3f, 12, 8));
    }

    /// <summary>The slot of a mesh kind in its full or coarse version, for <see cref="DrawBound"/> and ordering.</summary>
    public static int Slot(MeshKind kind, bool coarse) => coarse ? KindCount + (int)kind : (int)kind;

    /// <summary>Vertices the GPU shades per draw of each mesh (after sharing).</summary>
    public int VertexCount(MeshKind kind) => meshes[(int)kind].VertexCount;

    /// <summary>
    /// raylib's curved meshes come as three fresh vertices per triangle. The same triangles with
    /// each distinct vertex stored once and an index list let the driver shade a shared vertex
    /// once instead of up to six times: the same picture for a fraction of the vertex work.
    /// </summary>
    static unsafe Mesh Indexed(Mesh source)
    {
        if (source.Indices != null || source.VertexCount > 3 * 65535) return source;
        var first = new Dictionary<(Vector3, Vector2, Vector3), ushort>();
        var remap = new ushort[source.VertexCount];
        var order = new List<int>();
        for (int i = 0; i < source.VertexCount; i++)
        {
            var key = (new Vector3(source.Vertices[3 * i], source.Vertices[3 * i + 1], source.Vertices[3 * i + 2]),
                source.TexCoords != null ? new Vector2(source.TexCoords[2 * i], source.TexCoords[2 * i + 1]) : Vector2.Zero,
                source.Normals != null ? new Vector3(source.Normals[3 * i], source.Normals[3 * i + 1], source.Normals[3 * i + 2]) : Vector3.Zero);
            if (!first.TryGetValue(key, out ushort at))
            {
                if (order.Count >= ushort.MaxValue) return source;
                at = (ushort)order.Count;
                first[key] = at;
                order.Add(i);
            }
            remap[i] = at;
        }

        int n = order.Count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = source.VertexCount / 3 };
        mesh.Vertices = Raylib.New<float>((uint)(3 * n));
        if (source.TexCoords != null) mesh.TexCoords = Raylib.New<float>((uint)(2 * n));
        if (source.Normals != null) mesh.Normals = Raylib.New<float>((uint)(3 * n));
        for (int j = 0; j < n; j++)
        {
            int i = order[j];
            for (int k = 0; k < 3; k++) mesh.Vertices[3 * j + k] = source.Vertices[3 * i + k];
            if (source.TexCoords != null) for (int k = 0; k < 2; k++) mesh.TexCoords[2 * j + k] = source.TexCoords[2 * i + k];
            if (source.Normals != null) for (int k = 0; k < 3; k++) mesh.Normals[3 * j + k] = source.Normals[3 * i + k];
        }
        mesh.Indices = Raylib.New<ushort>((uint)source.VertexCount);
        for (int i = 0; i < source.VertexCount; i++) mesh.Indices[i] = remap[i];
        Raylib.UploadMesh(ref mesh, false);
        Raylib.UnloadMesh(source);
        return mesh;
    }

    public Mesh this[MeshKind kind] => meshes[(int)kind];
    public Mesh this[int slot] => meshes[slot];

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
    public unsafe void DrawBound(int slot)
    {
        var mesh = meshes[slot];
        // Shaders bind attributes by raylib's fixed locations, which the mesh's vertex array uses.
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    public static void EndDraws() => Rlgl.DisableVertexArray();

    public void Dispose()
    {
        for (int i = 0; i < meshes.Length; i++)
            if (i < KindCount || meshes[i].VaoId != meshes[i - KindCount].VaoId) Raylib.UnloadMesh(meshes[i]);
    }
}
