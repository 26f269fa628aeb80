using System.Numerics;
using Raylib_cs;
using Trilane.Platform;
using PCamera = Trilane.Platform.Camera;
using PColor = Trilane.Platform.Color;
using RlColor = Raylib_cs.Color;

namespace Trilane.Desktop.Rendering;

/// <summary>Draws a frame: sky, the 3D objects through the first live camera, then the canvas.</summary>
public sealed class SceneRenderer : IDisposable
{
    readonly Engine engine;
    readonly LitShader shader;
    readonly MaterialTextures materials;
    readonly MeshLibrary meshes;
    readonly CanvasRenderer canvas;
    readonly List<MeshRenderer> visible = new();

    public SceneRenderer(Engine engine)
    {
        this.engine = engine;
        shader = new LitShader();
        if (!shader.Valid) engine.Log.Write("the lit shader is not available; drawing unlit");
        materials = new MaterialTextures(shader);
        meshes = new MeshLibrary();
        canvas = new CanvasRenderer(engine);
    }

    public void Draw()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        PCamera? cam = null;
        visible.Clear();
        // By index: a drawn frame should not allocate.
        var objects = engine.Objects;
        for (int oi = 0; oi < objects.Count; oi++)
        {
            var go = objects[oi];
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            var components = go.Components;
            for (int ci = 0; ci < components.Count; ci++)
            {
                var c = components[ci];
                if (c is MeshRenderer mr && mr.isActiveAndEnabled) visible.Add(mr);
                else if (cam == null && c is PCamera pc && pc.isActiveAndEnabled) cam = pc;
            }
        }

        if (cam == null)
        {
            Raylib.ClearBackground(new RlColor(18, 22, 32, 255));
        }
        else
        {
            var camera = ToRaylib(cam);
            DrawSky(cam, camera, w, h);
            Draw3D(cam, camera);
        }
        canvas.Draw();
    }

    static Camera3D ToRaylib(PCamera cam)
    {
        var t = cam.transform;
        var rot = t.rotation;
        var pos = t.position;
        var forward = Vector3.Transform(-Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        return new Camera3D(pos, pos + forward, up, Math.Clamp(cam.FieldOfView, 5, 170), CameraProjection.Perspective);
    }

    /// <summary>A gradient from the sky colour at the top to the horizon colour at the horizon line.</summary>
    static void DrawSky(PCamera cam, Camera3D camera, int w, int h)
    {
        var top = ToRl(cam.Background);
        var horizon = ToRl(cam.Horizon);
        Raylib.ClearBackground(horizon);
        var flat = camera.Target - camera.Position;
        flat.Y = 0;
        float horizonY = h * 0.55f;
        if (flat.LengthSquared() > 1e-6f)
        {
            var far = camera.Position + Vector3.Normalize(flat) * 10000;
            var s = Raylib.GetWorldToScreenEx(far, camera, w, h);
            if (float.IsFinite(s.Y)) horizonY = Math.Clamp(s.Y, 0, h);
        }
        if (horizonY > 1) Raylib.DrawRectangleGradientV(0, 0, w, (int)MathF.Ceiling(horizonY), top, horizon);
    }

    void Draw3D(PCamera cam, Camera3D camera)
    {
        var fog = new Vector3(cam.Horizon.R, cam.Horizon.G, cam.Horizon.B) / 255f;
        shader.SetFrame(camera.Position, fog, cam.FogStart, MathF.Max(cam.FogEnd, cam.FogStart + 0.01f));
        float time = (float)engine.Time.time;
        Raylib.BeginMode3D(camera);
        foreach (var mr in visible)
        {
            var m = mr.material;
            var mat = materials.For(m);
            unsafe { mat.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, (int)m.Color.A); }
            var t = mr.transform;
            float tiling = m.Tiling > 0 ? m.Tiling : 1;
            float scroll = m.Scroll * time;
            // Scrolling runs along u, which follows x on planes: the way the track comes toward the runner.
            shader.SetObject(Tiling(mr.Mesh, tiling, t.lossyScale), new Vector2(scroll - MathF.Floor(scroll), 0), m.Emissive);
            var world = MeshLibrary.Pivot(mr.Mesh)
                * Matrix4x4.CreateScale(t.lossyScale)
                * Matrix4x4.CreateFromQuaternion(t.rotation)
                * Matrix4x4.CreateTranslation(t.position);
            // raylib keeps matrices column-major; System.Numerics builds them row-major.
            Raylib.DrawMesh(meshes[mr.Mesh], mat, Matrix4x4.Transpose(world));
        }
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Tiling counts repeats across a plane's shorter side; along the longer side it repeats in
    /// proportion, so a long strip keeps square tiles instead of stretched ones.
    /// </summary>
    static Vector2 Tiling(MeshKind mesh, float tiling, Vector3 scale)
    {
        if (mesh != MeshKind.Plane) return new Vector2(tiling, tiling);
        float a = MathF.Abs(scale.X), b = MathF.Abs(scale.Z);
        if (a <= 0 || b <= 0) return new Vector2(tiling, tiling);
        return a >= b ? new Vector2(MathF.Min(512, tiling * a / b), tiling) : new Vector2(tiling, MathF.Min(512, tiling * b / a));
    }

    internal static RlColor ToRl(PColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        canvas.Dispose();
        meshes.Dispose();
        materials.Dispose();
        shader.Dispose();
    }
}
