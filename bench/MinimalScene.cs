using System.Numerics;
using Raylib_cs;
using Trilane.Desktop.Rendering;
using Trilane.Platform;
using PCamera = Trilane.Platform.Camera;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Trilane.Bench;

/// <summary>
/// The baseline: the meshes of a moment of the run scene (same kinds, places and sizes, same
/// camera) drawn the plainest way raylib offers, with its default material and shader and
/// nothing else: no sky, no textures, no canvas.
/// </summary>
public sealed unsafe class MinimalScene : IDisposable
{
    // raylib's meshes as it makes them, the way a plain program would use them.
    readonly Mesh[] meshes =
    {
        Raylib.GenMeshCube(1, 1, 1), Raylib.GenMeshSphere(0.5f, 16, 24), Raylib.GenMeshCylinder(0.5f, 1, 24),
        Raylib.GenMeshPlane(1, 1, 1, 1), Raylib.GenMeshCone(0.5f, 1, 24), Raylib.GenMeshTorus(0.3f, 1f / 1.3f, 24, 12),
    };
    readonly RlMaterial material = Raylib.LoadMaterialDefault();
    readonly List<(MeshKind Kind, Matrix4x4 World, RlColor Colour)> items = new();
    Camera3D camera;

    public int Count => items.Count;

    /// <summary>Takes every live mesh and the first live camera of the engine's scene.</summary>
    public void Capture(Platform.Engine engine)
    {
        items.Clear();
        foreach (var go in engine.Objects)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            foreach (var c in go.Components)
            {
                if (c is MeshRenderer mr && mr.isActiveAndEnabled)
                {
                    var t = mr.transform;
                    var world = MeshLibrary.Pivot(mr.Mesh) * Matrix4x4.CreateScale(t.lossyScale)
                        * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
                    var col = mr.material.Color;
                    items.Add((mr.Mesh, Matrix4x4.Transpose(world), new RlColor(col.R, col.G, col.B, col.A)));
                }
                else if (c is PCamera cam && cam.isActiveAndEnabled)
                {
                    var pos = cam.transform.position;
                    var rot = cam.transform.rotation;
                    camera = new Camera3D(pos, pos + Vector3.Transform(-Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitY, rot), cam.FieldOfView, CameraProjection.Perspective);
                }
            }
        }
    }

    /// <summary>One whole frame: begin, draw, present.</summary>
    public void Frame()
    {
        Raylib.BeginDrawing();
        Draw();
        Raylib.EndDrawing();
    }

    public void Draw()
    {
        Raylib.ClearBackground(new RlColor(200, 225, 245, 255));
        Raylib.BeginMode3D(camera);
        foreach (var (kind, world, colour) in items)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
            Raylib.DrawMesh(meshes[(int)kind], material, world);
        }
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.MemFree(material.Maps);
    }
}
