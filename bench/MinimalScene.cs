using System.Numerics;
using Raylib_cs;
using Trilane.Desktop.Rendering;
using Trilane.Platform;
using PCamera = Trilane.Platform.Camera;
using PColor = Trilane.Platform.Color;
using PImage = Trilane.Platform.Image;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Trilane.Bench;

/// <summary>
/// The baseline: a plain raylib program drawing what a frame of the game drew, the plainest way
/// raylib offers. The same sky gradient; the meshes the game's 3D pass drew (the same count, kinds,
/// places, textures and tints, none culled or thinned out), each through raylib's own
/// <c>DrawMesh</c> with raylib's own meshes, lit by the same lighting model (the game's per-pixel
/// shader source, driven by raylib's material path); the HUD's panels as rounded rectangles and its
/// texts with the same font, sizes and shadows. It keeps none of the game's own work: no scene
/// walk, no sorting, no state kept between draws.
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
    readonly Shader lit;
    readonly int uvScale, uvOffset, emissive, lightDir, lightColor, ambient, fogColor, fogStart, fogEnd, viewPos;
    readonly Font regular, bold;
    readonly List<SceneRenderer.Drawn> draws = new();
    readonly List<(Rectangle Rect, RlColor Colour)> panels = new();
    readonly List<(string Text, Vector2 At, float Size, bool Bold, bool Shadow, RlColor Colour)> texts = new();
    Camera3D camera;
    RlColor sky, horizon;
    Vector3 fog;
    float fogFrom, fogTo;

    public MinimalScene()
    {
        var (vs, fs) = LitShader.Source(Shading.Pixel);
        lit = Raylib.LoadShaderFromMemory(vs, fs);
        material.Shader = lit;
        uvScale = Raylib.GetShaderLocation(lit, "uvScale");
        uvOffset = Raylib.GetShaderLocation(lit, "uvOffset");
        emissive = Raylib.GetShaderLocation(lit, "emissive");
        lightDir = Raylib.GetShaderLocation(lit, "lightDir");
        lightColor = Raylib.GetShaderLocation(lit, "lightColor");
        ambient = Raylib.GetShaderLocation(lit, "ambient");
        fogColor = Raylib.GetShaderLocation(lit, "fogColor");
        fogStart = Raylib.GetShaderLocation(lit, "fogStart");
        fogEnd = Raylib.GetShaderLocation(lit, "fogEnd");
        viewPos = Raylib.GetShaderLocation(lit, "viewPos");
        regular = LoadFont("DejaVuSans.ttf");
        bold = LoadFont("DejaVuSans-Bold.ttf");
    }

    static Font LoadFont(string file)
    {
        using var s = typeof(FontSet).Assembly.GetManifestResourceStream("Trilane.Desktop.Fonts." + file)!;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        var font = Raylib.LoadFontFromMemory(".ttf", ms.ToArray(), FontSet.BaseSize, null!, 0);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Meshes drawn per frame.</summary>
    public int Count => draws.Count;

    /// <summary>Takes what the game's last frame drew: its meshes, its camera and fog, and its canvas.</summary>
    public void Capture(Platform.Engine engine, SceneRenderer renderer)
    {
        renderer.CopyLastDraws(draws);
        (fogFrom, fogTo) = renderer.LastFog;
        foreach (var go in engine.Objects)
        {
            if (go.IsDestroyed || !go.activeInHierarchy || go.GetComponent<PCamera>() is not { isActiveAndEnabled: true } cam) continue;
            var pos = cam.transform.position;
            var rot = cam.transform.rotation;
            camera = new Camera3D(pos, pos + Vector3.Transform(-Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitY, rot), cam.FieldOfView, CameraProjection.Perspective);
            sky = Rl(cam.Background, 1);
            horizon = Rl(cam.Horizon, 1);
            fog = new Vector3(cam.Horizon.R, cam.Horizon.G, cam.Horizon.B) / 255f;
            break;
        }
        panels.Clear();
        texts.Clear();
        float scale = engine.Ui.Scale;
        foreach (var w in engine.Ui.DrawOrder)
        {
            if (!w.isActiveAndEnabled || w.EffectiveAlpha <= 0.003f) continue;
            var r = w.Rect;
            var px = new Rectangle(r.X * scale, r.Y * scale, r.W * scale, r.H * scale);
            switch (w)
            {
                case PImage img: panels.Add((px, Rl(img.Color, w.EffectiveAlpha))); break;
                case Button b: panels.Add((px, Rl(b.Color, w.EffectiveAlpha))); break;
                case Slider sl:
                    panels.Add((px, Rl(sl.Background, w.EffectiveAlpha)));
                    panels.Add((px with { Width = px.Width * Math.Clamp(sl.Normalized, 0, 1) }, Rl(sl.Fill, w.EffectiveAlpha)));
                    break;
                case Label l when !string.IsNullOrEmpty(l.text):
                    float size = l.FontSize * scale;
                    var font = l.Bold ? bold : regular;
                    var measured = Raylib.MeasureTextEx(font, l.text, size, 0);
                    var at = new Vector2(px.X + (px.Width - measured.X) / 2, px.Y + (px.Height - measured.Y) / 2);
                    texts.Add((l.text, at, size, l.Bold, l.Shadow, Rl(l.Color, w.EffectiveAlpha)));
                    break;
            }
        }
    }

    static RlColor Rl(PColor c, float alpha) => new(c.R, c.G, c.B, (int)(c.A * Math.Clamp(alpha, 0, 1)));

    /// <summary>One whole frame: begin, draw, present.</summary>
    public void Frame()
    {
        Raylib.BeginDrawing();
        Draw();
        Raylib.EndDrawing();
    }

    public void Draw()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Raylib.ClearBackground(horizon);
        var flat = camera.Target - camera.Position;
        flat.Y = 0;
        float horizonY = h * 0.55f;
        if (flat.LengthSquared() > 1e-6f)
        {
            var s = Raylib.GetWorldToScreenEx(camera.Position + Vector3.Normalize(flat) * 10000, camera, w, h);
            if (float.IsFinite(s.Y)) horizonY = Math.Clamp(s.Y, 0, h);
        }
        Raylib.DrawRectangleGradientV(0, 0, w, (int)MathF.Ceiling(horizonY), sky, horizon);

        Raylib.BeginMode3D(camera);
        Raylib.SetShaderValue(lit, lightDir, LitShader.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, lightColor, LitShader.LightColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, ambient, LitShader.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, fogColor, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, fogStart, fogFrom, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, fogEnd, fogTo, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, viewPos, camera.Position, ShaderUniformDataType.Vec3);
        foreach (var d in draws)
        {
            var s = d.Surface;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = s.TextureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor((int)(s.Tint.X * 255), (int)(s.Tint.Y * 255), (int)(s.Tint.Z * 255), (int)(s.Tint.W * 255));
            Raylib.SetShaderValue(lit, uvScale, d.UvScale, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(lit, uvOffset, d.UvOffset, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(lit, emissive, s.Emissive ? 1 : 0, ShaderUniformDataType.Int);
            // raylib keeps matrices column-major; System.Numerics builds them row-major.
            Raylib.DrawMesh(meshes[(int)d.Mesh], material, Matrix4x4.Transpose(d.World));
        }
        Raylib.EndMode3D();

        foreach (var (rect, colour) in panels) Raylib.DrawRectangleRounded(rect, 0.3f, 8, colour);
        foreach (var (text, at, size, isBold, shadow, colour) in texts)
        {
            var font = isBold ? bold : regular;
            if (shadow)
            {
                float o = MathF.Max(1, size * 0.06f);
                var dark = new RlColor(0, 0, 0, (int)(200 * colour.A / 255f));
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                        if (dx != 0 || dy != 0) Raylib.DrawTextEx(font, text, at + new Vector2(dx * o, dy * o), size, 0, dark);
            }
            Raylib.DrawTextEx(font, text, at, size, 0, colour);
        }
    }

    public void Dispose()
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(lit);
        // The default material owns only its map array; the textures it pointed at are the game's.
        Raylib.MemFree(material.Maps);
        Raylib.UnloadFont(regular);
        Raylib.UnloadFont(bold);
    }
}
