using System.Numerics;
using Raylib_cs;
using Trilane.Game.Scenes;
using Trilane.Platform;
using PCamera = Trilane.Platform.Camera;
using PColor = Trilane.Platform.Color;
using RlColor = Raylib_cs.Color;

namespace Trilane.Desktop.Rendering;

/// <summary>
/// Draws a frame: sky, the 3D objects through the first live camera, then the canvas. The 3D pass
/// computes every world pose once by walking the hierarchy, drops what the frustum or the fog
/// hides, sorts the rest (<see cref="DrawOrder"/>) and draws it through rlgl with the lit shader
/// bound once. The graphics quality level (<see cref="QualityProfile"/>) and the anti-aliasing
/// (<see cref="FrameTargets"/>) are read every frame, so a change shows in the next picture.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    readonly Engine engine;
    readonly MaterialTextures materials;
    // The 3D pass's shader and meshes are made for the first scene with a camera: the start
    // screen and the menus, drawn first, need neither.
    LitShader? shader;
    // One shader per lighting model, each made when a quality level first asks for it.
    readonly LitShader?[] shaders = new LitShader?[Enum.GetValues<Shading>().Length];
    MeshLibrary? meshes;
    readonly FrameTargets targets = new();
    QualityProfile profile = QualityProfile.For(3);
    readonly CanvasRenderer canvas;
    readonly WorldPoses poses = new();
    readonly List<MeshRenderer> live = new();
    readonly List<DrawItem> items = new();
    readonly List<Prepared> prepared = new();
    PCamera? warmedFor;

    /// <summary>One mesh ready to draw: its kind, matrix and tiling.</summary>
    readonly record struct Prepared(int Mesh, Matrix4x4 World, Vector2 UvScale, Vector2 UvOffset, int Surface);

    public SceneRenderer(Engine engine)
    {
        this.engine = engine;
        materials = new MaterialTextures();
        canvas = new CanvasRenderer(engine);
        // Patterns paint on worker threads while the rest starts.
        materials.Prepare(SceneMaterials());
    }

    /// <summary>Makes the 3D pass ready, if it is not yet: between frames, or before a frame draws anything.</summary>
    public void Prepare3D()
    {
        if (meshes != null) return;
        meshes = new MeshLibrary();
        // The looks a player can switch to (skins, terrains) paint ahead for later runs.
        materials.Prepare(Catalog.Skins);
        materials.Prepare(Catalog.Terrains);
        Apply(QualityProfile.For(engine.Quality.GetQualityLevel()));
    }

    /// <summary>The quality level's shader (made and warmed the first time) and texture sampling.</summary>
    void Apply(QualityProfile wanted)
    {
        profile = wanted;
        materials.Detail = wanted.Textures;
        if (shader != null && shader.Model == wanted.Shading) return;
        ref var slot = ref shaders[(int)wanted.Shading];
        if (slot == null)
        {
            slot = new LitShader(wanted.Shading);
            if (!slot.Valid) engine.Log.Write($"the lit shader ({wanted.Shading}) is not available; drawing unlit");
            shader = slot;
            WarmUpDriver();
        }
        shader = slot;
    }

    /// <summary>
    /// Shows the first scene as it was loaded, before its first step: the window's first picture
    /// comes as soon as the window is open, and the textures and driver code it needs are made
    /// for it rather than in the first stepped frame. Call once, outside BeginDrawing and EndDrawing.
    /// </summary>
    public void ShowLoadedScene()
    {
        Raylib.BeginDrawing();
        Draw();
        Raylib.EndDrawing();
    }

    /// <summary>One mesh the last frame's 3D pass drew: what a baseline needs to draw the same.</summary>
    public readonly record struct Drawn(MeshKind Mesh, Matrix4x4 World, Vector2 UvScale, Vector2 UvOffset, Surface Surface);

    /// <summary>The meshes the last frame's 3D pass drew, in its order (for the bench's baseline).</summary>
    public void CopyLastDraws(List<Drawn> into)
    {
        into.Clear();
        int kinds = Enum.GetValues<MeshKind>().Length;
        foreach (var item in items)
        {
            var p = prepared[item.Index];
            into.Add(new Drawn((MeshKind)(p.Mesh % kinds), p.World, p.UvScale, p.UvOffset, materials[p.Surface]));
        }
    }

    /// <summary>The fog distances the last frame's 3D pass used (the level's draw distance applied).</summary>
    public (float Start, float End) LastFog { get; private set; }

    /// <summary>Meshes in the live set last frame, and how many of them were drawn.</summary>
    public int MeshesLastFrame { get; private set; }
    public int DrawnLastFrame { get; private set; }

    public void Draw()
    {
        PCamera? cam = null;
        live.Clear();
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
                if (c is MeshRenderer mr && mr.isActiveAndEnabled) live.Add(mr);
                else if (cam == null && c is PCamera pc && pc.isActiveAndEnabled) cam = pc;
            }
        }
        MeshesLastFrame = live.Count;
        DrawnLastFrame = 0;

        var wanted = QualityProfile.For(engine.Quality.GetQualityLevel());
        canvas.PreparePictures();
        targets.BeginFrame(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), engine.Quality.antiAliasing, cam != null ? wanted.RenderScale : 1f);
        if (cam == null)
        {
            Raylib.ClearBackground(new RlColor(18, 22, 32, 255));
        }
        else
        {
            if (cam != warmedFor) WarmUpScene(cam);
            // A 3D scene reached before the pass was made (a run named on the command line).
            Prepare3D();
            if (wanted != profile) Apply(wanted);
            poses.Compute(engine.Roots);
            var camera = ToRaylib(poses.Get(cam.transform));
            targets.BeginScene();
            if (profile.SkyGradient) DrawSky(cam, camera, targets.SceneWidth, targets.SceneHeight);
            else Raylib.ClearBackground(ToRl(cam.Horizon));
            Draw3D(cam, camera, targets.SceneHeight);
            targets.EndScene();
        }
        canvas.Draw(targets.CanvasScale);
        targets.EndFrame();
    }

    static Camera3D ToRaylib(WorldPose pose)
    {
        var forward = Vector3.Transform(-Vector3.UnitZ, pose.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        return new Camera3D(pose.Position, pose.Position + forward, up, 0, CameraProjection.Perspective);
    }

    /// <summary>A gradient from the sky colour at the top to the horizon colour at the horizon line.</summary>
    static void DrawSky(PCamera cam, Camera3D camera, int w, int h)
    {
        camera.FovY = Math.Clamp(cam.FieldOfView, 5, 170);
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
        if (horizonY <= 1) return;
        // An opaque sky need not be blended with the clear colour beneath: no read of the old pixel.
        bool opaque = top.A == 255 && horizon.A == 255;
        if (opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); }
        Raylib.DrawRectangleGradientV(0, 0, w, (int)MathF.Ceiling(horizonY), top, horizon);
        if (opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }
    }

    void Draw3D(PCamera cam, Camera3D camera, int height)
    {
        camera.FovY = Math.Clamp(cam.FieldOfView, 5, 170);
        // The level's draw distance moves the fog, and with it what is left undrawn beyond it.
        float fogStart = cam.FogStart * profile.DrawDistance;
        float fogEnd = MathF.Max(cam.FogEnd * profile.DrawDistance, fogStart + 0.01f);
        LastFog = (fogStart, fogEnd);
        var fog = new Vector3(cam.Horizon.R, cam.Horizon.G, cam.Horizon.B) / 255f;
        Raylib.BeginMode3D(camera);
        // The matrices raylib set up for this camera, in System.Numerics order.
        var viewProjection = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        var volume = new ViewVolume(viewProjection, camera.Position, fogEnd);
        // Pixels per unit of size at distance 1, for choosing a mesh's detail.
        float pixelsPerUnit = height / 2f / MathF.Tan(camera.FovY * MathF.PI / 360f);
        Prepare(volume, camera.Position, fogEnd, pixelsPerUnit);
        DrawnLastFrame = items.Count;

        // Closed meshes never show their inside; the canvas turns culling off for its quads.
        Rlgl.EnableBackfaceCulling();
        var meshes = this.meshes!;
        if (shader!.Valid)
        {
            shader.Begin(camera.Position, fog, fogStart, fogEnd, (float)engine.Time.time);
            // Opaque surfaces replace what is behind them, so they skip blending (a read of every
            // covered pixel); the transparent ones, drawn last, blend.
            Rlgl.DisableColorBlend();
            bool blending = false;
            foreach (var item in items)
            {
                if (item.Transparent && !blending) { Rlgl.EnableColorBlend(); blending = true; }
                var p = prepared[item.Index];
                var s = materials[p.Surface];
                shader.SetSurface(s.TextureId, s.Tint, s.Emissive, s.Water);
                shader.SetObject(p.World, viewProjection, p.UvScale, p.UvOffset);
                meshes.DrawBound(p.Mesh);
            }
            MeshLibrary.EndDraws();
            shader.End();
            Rlgl.EnableColorBlend();
        }
        else
        {
            foreach (var item in items)
            {
                var p = prepared[item.Index];
                // raylib keeps matrices column-major; System.Numerics builds them row-major.
                Raylib.DrawMesh(meshes[p.Mesh], materials.Fallback(p.Surface), Matrix4x4.Transpose(p.World));
            }
        }
        Raylib.EndMode3D();
    }

    /// <summary>This frame's draws: poses, culling, surfaces, tiling, then the order.</summary>
    void Prepare(in ViewVolume volume, Vector3 eye, float fogEnd, float pixelsPerUnit)
    {
        materials.BeginFrame();
        items.Clear();
        prepared.Clear();
        float time = (float)engine.Time.time;
        for (int i = 0; i < live.Count; i++)
        {
            var mr = live[i];
            if (mr.Decorative && !DrawsEffect(mr, profile.Effects)) continue;
            var pose = poses.Get(mr.transform);
            var sc = pose.Scale;
            float radius = MeshLibrary.BoundingRadius(mr.Mesh) * MathF.Max(MathF.Abs(sc.X), MathF.Max(MathF.Abs(sc.Y), MathF.Abs(sc.Z)));
            if (!volume.Shows(pose.Position, radius)) continue;

            var m = mr.material;
            int surface = materials.SurfaceOf(m);
            var s = materials[surface];
            var world = pose.DrawMatrix(MeshLibrary.Pivot(mr.Mesh));
            var uvScale = Tiling(mr.Mesh, s.Tiling, sc);
            float scroll = s.Scroll * time;
            // Scrolling runs along u, which follows x on planes: the way the track comes toward the runner.
            var uvOffset = new Vector2(scroll - MathF.Floor(scroll), 0);
            if (mr.Mesh == MeshKind.Plane && !CutToFog(pose, eye, fogEnd, ref world, ref uvScale, ref uvOffset)) continue;

            float distance = Vector3.Distance(pose.Position, eye);
            // A curved mesh a few pixels across looks the same with a fraction of its triangles.
            bool coarse = distance > radius && radius / distance * pixelsPerUnit < profile.CoarseBelowPixels;
            int slot = MeshLibrary.Slot(mr.Mesh, coarse);
            prepared.Add(new Prepared(slot, world, uvScale, uvOffset, surface));
            items.Add(new DrawItem(prepared.Count - 1, s.Texture, surface, slot, distance, s.Transparent));
        }
        items.Sort(DrawOrder.Comparison);
    }

    /// <summary>Whether a decorative effect is among the share a level draws: the same ones frame after frame.</summary>
    internal static bool DrawsEffect(MeshRenderer mr, float share) =>
        share >= 1 || (share > 0 && (uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mr) % 1000 < share * 1000);

    /// <summary>
    /// A flat plane below the eye and wider than the fog is cut to the square around the eye that
    /// the fog leaves visible: beyond it the surface would be pure horizon colour on the
    /// horizon-coloured background. The texture keeps its place (tiling and offset follow the cut).
    /// False when nothing of the plane is left.
    /// </summary>
    internal static bool CutToFog(in WorldPose pose, Vector3 eye, float fogEnd, ref Matrix4x4 world, ref Vector2 uvScale, ref Vector2 uvOffset)
    {
        var sc = pose.Scale;
        float ax = MathF.Abs(sc.X), az = MathF.Abs(sc.Z);
        if (ax <= 2 * fogEnd && az <= 2 * fogEnd) return true;
        var up = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        if (up.Y < 0.999f || pose.Position.Y >= eye.Y || ax <= 0 || az <= 0) return true;

        var local = Vector3.Transform(eye - pose.Position, Quaternion.Inverse(pose.Rotation));
        float ex = local.X / sc.X, ez = local.Z / sc.Z;
        float rx = fogEnd / ax, rz = fogEnd / az;
        float x0 = MathF.Max(-0.5f, ex - rx), x1 = MathF.Min(0.5f, ex + rx);
        float z0 = MathF.Max(-0.5f, ez - rz), z1 = MathF.Min(0.5f, ez + rz);
        if (x0 >= x1 || z0 >= z1) return false;
        world = Matrix4x4.CreateScale(x1 - x0, 1, z1 - z0) * Matrix4x4.CreateTranslation((x0 + x1) / 2, 0, (z0 + z1) / 2) * world;
        // The unit plane's texture runs from u = 0 at x = -0.5 to u = 1 at x = +0.5, v likewise along z.
        uvOffset += new Vector2(uvScale.X * (x0 + 0.5f), uvScale.Y * (z0 + 0.5f));
        uvScale *= new Vector2(x1 - x0, z1 - z0);
        return true;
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

    /// <summary>Every material of the loaded scene, inactive objects included (panels, hidden parts).</summary>
    IEnumerable<Platform.Material> SceneMaterials()
    {
        foreach (var go in engine.Objects)
            foreach (var c in go.Components)
                if (c is MeshRenderer mr) yield return mr.material;
    }

    /// <summary>On a new scene's first frame, before drawing: every surface of the scene made and uploaded.</summary>
    void WarmUpScene(PCamera cam)
    {
        warmedFor = cam;
        materials.Prepare(SceneMaterials());
        foreach (var m in SceneMaterials()) materials.SurfaceOf(m);
    }

    /// <summary>
    /// A software driver builds its shader code on the first draw with each state, so a few
    /// draws that fall outside the view (every mesh with our shader, depth test and culling on,
    /// as the 3D pass has them) move that work out of the first frame.
    /// </summary>
    void WarmUpDriver()
    {
        if (shader is not { Valid: true } || meshes == null) return;
        // Clip space far beyond the far plane: nothing reaches the screen.
        var outside = Matrix4x4.CreateTranslation(0, 0, 1000);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        shader.Begin(Vector3.Zero, Vector3.One, 1, 2);
        foreach (var kind in Enum.GetValues<MeshKind>())
            foreach (bool coarse in new[] { false, true })
            {
                bool emissive = coarse;
                // Opaque draws go unblended, transparent ones blended: build both.
                if (coarse) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
                var s = materials[materials.SurfaceOf(new Platform.Material("warm-up", PColor.White) { Emissive = emissive })];
                shader.SetSurface(s.TextureId, s.Tint, s.Emissive, coarse);
                shader.SetObject(Matrix4x4.Identity, outside, Vector2.One, Vector2.Zero);
                meshes.DrawBound(MeshLibrary.Slot(kind, coarse));
            }
        MeshLibrary.EndDraws();
        shader.End();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
    }

    internal static RlColor ToRl(PColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        canvas.Dispose();
        meshes?.Dispose();
        materials.Dispose();
        foreach (var s in shaders) s?.Dispose();
        targets.Dispose();
    }
}
