using System.Numerics;
using Trilane.Platform;

namespace Trilane.Game.Scenes;

/// <summary>
/// One drawn part of the runner: where it sits in its parent part (or the body), its mesh, and its
/// look (none: the player's skin), with the parts that hang from it.
/// </summary>
public sealed record RunnerPart(string Name, MeshKind Mesh, Vector3 Position, Vector3 Euler, Vector3 Scale, Material? Look,
    bool CastShadow = true, IReadOnlyList<RunnerPart>? Children = null)
{
    public IReadOnlyList<RunnerPart> Below => Children ?? Array.Empty<RunnerPart>();
}

/// <summary>
/// The runner's body as the run builds it: a capsule robot in the skin, with two eyes facing down
/// the track (+x), a glowing band, an antenna, and two jets with their flames on its back. The run
/// and the shop's pictures of the skins both draw it from here, so they always agree. The skin
/// goes on the first part, the torso, which is the body's first renderer.
/// </summary>
public static class RunnerLook
{
    static readonly Material Eye = new("eye", Color.White);
    static readonly Material Metal = new("jet", new Color(60, 64, 80));
    static readonly Material Flame = new("flame", new Color(255, 150, 40)) { Emissive = true };
    static readonly Material Tip = new("tip", new Color(120, 230, 255)) { Emissive = true };
    static readonly Material Band = new("band", new Color(90, 220, 255)) { Emissive = true };

    public static readonly IReadOnlyList<RunnerPart> Parts = new[]
    {
        new RunnerPart("Torso", MeshKind.Sphere, new(0, 0.72f, 0), Vector3.Zero, new(1.0f, 1.3f, 1.0f), null),
        new RunnerPart("Eye", MeshKind.Sphere, new(0.4f, 1.02f, -0.2f), Vector3.Zero, new(0.22f), Eye),
        new RunnerPart("Eye", MeshKind.Sphere, new(0.4f, 1.02f, 0.2f), Vector3.Zero, new(0.22f), Eye),
        Jet(-1),
        Jet(1),
        new RunnerPart("Antenna", MeshKind.Cylinder, new(-0.1f, 1.5f, 0), Vector3.Zero, new(0.05f, 0.35f, 0.05f), Metal),
        new RunnerPart("AntennaTip", MeshKind.Sphere, new(-0.1f, 1.7f, 0), Vector3.Zero, new(0.14f), Tip),
        new RunnerPart("Band", MeshKind.Cylinder, new(0, 1.05f, 0), Vector3.Zero, new(1.02f, 0.12f, 1.02f), Band),
    };

    // The back is what the camera of a run mostly sees: the jets glow there.
    static RunnerPart Jet(float side) => new("Jet", MeshKind.Cylinder, new(-0.42f, 0.62f, 0.24f * side), new(0, 0, 90), new(0.2f, 0.3f, 0.2f), Metal,
        Children: new[] { new RunnerPart("Flame", MeshKind.Cone, new(0, 0.75f, 0), Vector3.Zero, new(0.8f, 0.6f, 0.8f), Flame, CastShadow: false) });

    /// <summary>Makes the parts under <paramref name="body"/>, the torso wearing <paramref name="skin"/>.</summary>
    public static void Build(Engine e, GameObject body, Material skin)
    {
        foreach (var part in Parts) Make(e, body, part, skin);
    }

    static void Make(Engine e, GameObject parent, RunnerPart part, Material skin)
    {
        var go = e.Create(part.Name, parent, part.Position);
        if (part.Euler != Vector3.Zero) go.transform.localEulerAngles = part.Euler;
        go.transform.localScale = part.Scale;
        go.Add<MeshRenderer>(m => { m.Mesh = part.Mesh; m.material = part.Look ?? skin; m.CastShadow = part.CastShadow; });
        foreach (var child in part.Below) Make(e, go, child, skin);
    }
}
