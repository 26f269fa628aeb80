using System.Numerics;
using Raylib_cs;
using Trilane.Game.Scenes;
using Trilane.Platform;
using Material = Trilane.Platform.Material;
using RlColor = Raylib_cs.Color;
using Transform = Trilane.Platform.Transform;

namespace Trilane.Desktop.Rendering;

/// <summary>
/// The shop's picture of a skin: the runner's body as the run builds it (<see cref="RunnerLook"/>),
/// drawn in 3D with the run's lit shader from three quarters in front, into a texture kept per
/// skin. It renders at several times the size it is shown and keeps mipmaps, so the picture is
/// smooth at the list's size and at the detail panel's. Its shader, meshes and surfaces are its
/// own, made on the first picture: the menus that show it need no 3D pass of their own.
/// </summary>
public sealed class RunnerPortrait : IDisposable
{
    public const int Size = 512;

    static readonly Vector3 Target = new(0, 0.95f, 0);
    // Front right and a little above: the face, the band and antenna, and a jet with its flame.
    static readonly Vector3 Eye = Target + Vector3.Normalize(new Vector3(0.42f, 0.3f, 0.86f)) * 3.45f;

    LitShader? shader;
    MeshLibrary? meshes;
    MaterialTextures? surfaces;
    readonly Dictionary<Material, RenderTexture2D> made = new();

    /// <summary>
    /// What the picture of a skin draws: each part's mesh, its placement relative to the body
    /// (before the mesh's own pivot) and its look, depth first as the run's body holds them.
    /// </summary>
    public static IEnumerable<(MeshKind Mesh, Matrix4x4 Place, Material Look)> Draws(Material skin) => Walk(RunnerLook.Parts, Matrix4x4.Identity, skin);

    static IEnumerable<(MeshKind, Matrix4x4, Material)> Walk(IReadOnlyList<RunnerPart> parts, Matrix4x4 above, Material skin)
    {
        foreach (var p in parts)
        {
            var place = Matrix4x4.CreateScale(p.Scale) * Matrix4x4.CreateFromQuaternion(Transform.FromEuler(p.Euler)) * Matrix4x4.CreateTranslation(p.Position) * above;
            yield return (p.Mesh, place, p.Look ?? skin);
            foreach (var below in Walk(p.Below, place, skin)) yield return below;
        }
    }

    /// <summary>The picture of a skin, made now if it is not yet. Call outside any clipping and 3D pass.</summary>
    public Texture2D For(Material skin)
    {
        if (made.TryGetValue(skin, out var found)) return found.Texture;
        var target = Render(skin);
        made[skin] = target;
        return target.Texture;
    }

    public bool Has(Material skin) => made.ContainsKey(skin);

    RenderTexture2D Render(Material skin)
    {
        shader ??= new LitShader();
        meshes ??= new MeshLibrary();
        surfaces ??= new MaterialTextures();
        var target = Raylib.LoadRenderTexture(Size, Size);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        var camera = new Camera3D(Eye, Target, Vector3.UnitY, 30, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        var viewProjection = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (shader.Valid)
        {
            // No fog: the picture is close up.
            shader.Begin(Eye, Vector3.One, 1e4f, 2e4f);
            foreach (var (mesh, place, look) in Draws(skin))
            {
                var s = surfaces[surfaces.SurfaceOf(look)];
                shader.SetSurface(s.TextureId, s.Tint, s.Emissive);
                shader.SetObject(MeshLibrary.Pivot(mesh) * place, viewProjection, new Vector2(s.Tiling), Vector2.Zero);
                meshes.DrawBound(MeshLibrary.Slot(mesh, false));
            }
            MeshLibrary.EndDraws();
            shader.End();
        }
        else
        {
            foreach (var (mesh, place, look) in Draws(skin))
                Raylib.DrawMesh(meshes[mesh], surfaces.Fallback(surfaces.SurfaceOf(look)), Matrix4x4.Transpose(MeshLibrary.Pivot(mesh) * place));
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        // The canvas draws without culling; leave it as it was found.
        Rlgl.DisableBackfaceCulling();
        var texture = target.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        target.Texture = texture;
        return target;
    }

    public void Dispose()
    {
        foreach (var t in made.Values) Raylib.UnloadRenderTexture(t);
        made.Clear();
        surfaces?.Dispose();
        meshes?.Dispose();
        shader?.Dispose();
    }
}
