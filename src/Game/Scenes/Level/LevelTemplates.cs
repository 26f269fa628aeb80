using System.Numerics;
using Trilane.Game.Track;
using Trilane.Platform;

namespace Trilane.Game.Scenes.Level;

/// <summary>The templates of a run.</summary>
/// <param name="EnergyCells">Largest first: entry 0 refills fully, 1 by half, 2 by a quarter.</param>
/// <param name="Effects">The streaks of the line effects.</param>
public sealed record TemplateParts(Template Obstacle, IReadOnlyList<Template> EnergyCells, Template Coin, IReadOnlyList<Template> Effects);

/// <summary>What comes down the lanes: obstacles, energy cells, coins, and the decorative line effects.</summary>
public static class LevelTemplates
{
    public const string ObstacleTag = "Obstacle", CoinTag = "Coin", En100Tag = "En100", En50Tag = "En50", En25Tag = "En25";

    public static TemplateParts Build(Tuning tune) => new(Obstacle(tune), EnergyCells(tune), Coin(tune), Effects(tune));

    public static Template Obstacle(Tuning tune) => new("Obstacle", e =>
    {
        var root = Mover(e, "Obstacle", ObstacleTag, new Vector3(1.3f, 1.6f, 1.7f), new Vector3(0, 0.8f, 0), tune.Force);
        root.Add<JoinsCoinLift>();
        var block = e.Create("Block", root, new Vector3(0, 0.75f, 0));
        block.transform.localScale = new Vector3(1.1f, 1.5f, 1.9f);
        block.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cube; m.material = new Material("barrier", new Color(235, 235, 240), SurfacePattern.Stripes, new Color(225, 50, 40), 3f); });
        var lamp = e.Create("Lamp", root, new Vector3(0, 1.7f, 0));
        lamp.transform.localScale = new Vector3(0.35f);
        lamp.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Sphere; m.material = new Material("lamp", new Color(255, 150, 30)) { Emissive = true }; });
        return root;
    });

    /// <summary>Energy cells, largest first: entry 0 refills fully, 1 by half, 2 by a quarter.</summary>
    public static List<Template> EnergyCells(Tuning tune) => new()
    {
        Cell(tune, "EnergyCell100", En100Tag, 1.25f, new Color(60, 230, 120)),
        Cell(tune, "EnergyCell50", En50Tag, 0.95f, new Color(250, 210, 50)),
        Cell(tune, "EnergyCell25", En25Tag, 0.7f, new Color(250, 130, 40)),
    };

    static Template Cell(Tuning tune, string name, string tag, float size, Color color) => new(name, e =>
    {
        var root = Mover(e, name, tag, new Vector3(1.0f, 1.6f, 1.2f) * MathF.Max(1, size), new Vector3(0, 0.9f, 0), tune.Force);
        var spin = e.Create("Spin", root, new Vector3(0, 0.95f, 0));
        spin.Add<Animator>(a => a.controller = SpinController(1.6f));
        var cell = e.Create("Cell", spin);
        cell.transform.localScale = new Vector3(0.55f, 1.0f, 0.55f) * size;
        cell.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cylinder; m.material = new Material(name, color) { Emissive = true }; });
        var cap = e.Create("Cap", spin, new Vector3(0, 0.58f * size, 0));
        cap.transform.localScale = new Vector3(0.28f, 0.18f, 0.28f) * size;
        cap.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cylinder; m.material = new Material("cap", new Color(230, 235, 240)); });
        var bolt = e.Create("Band", spin, new Vector3(0, 0, 0));
        bolt.transform.localScale = new Vector3(0.58f, 0.16f, 0.58f) * size;
        bolt.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cylinder; m.material = new Material("cellband", new Color(30, 40, 60)); });
        return root;
    });

    /// <summary>A coin's drawn size and height, and an obstacle's, for drawing a coin over an obstacle it meets.</summary>
    public const float CoinRadius = CoinLook.Radius, CoinHeight = 0.9f, ObstacleHalfLength = 0.55f, ObstacleTop = 1.875f;

    /// <summary>
    /// A gold coin spinning on its edge (<see cref="CoinLook"/>). Its picture hangs under
    /// <see cref="CoinLift.PartName"/>, which the run raises over an obstacle in its lane.
    /// </summary>
    public static Template Coin(Tuning tune) => new("Coin", e =>
    {
        var root = Mover(e, "Coin", CoinTag, new Vector3(0.8f, 1.2f, 0.9f), new Vector3(0, 0.9f, 0), tune.Force);
        root.Add<JoinsCoinLift>();
        var lift = e.Create(CoinLift.PartName, root);
        var spin = e.Create("Spin", lift, new Vector3(0, CoinHeight, 0));
        spin.Add<Animator>(a => a.controller = SpinController(1.1f));
        CoinLook.Build(e, spin, 1, CoinLook.GoldFace, CoinLook.GoldRim);
        return root;
    });

    /// <summary>
    /// Five speed streaks: thin pale lines of wind that rush past along the rails and the sides of
    /// the track, faster than the track itself, and fade out on their own.
    /// </summary>
    public static List<Template> Effects(Tuning tune)
    {
        var looks = new (Color Colour, float Length, float Thickness)[]
        {
            (new Color(255, 255, 255, 150), 4.5f, 0.05f),
            (new Color(210, 238, 255, 130), 6.0f, 0.04f),
            (new Color(235, 246, 255, 110), 3.5f, 0.06f),
            (new Color(255, 250, 236, 130), 5.0f, 0.045f),
            (new Color(196, 228, 255, 120), 7.0f, 0.035f),
        };
        var list = new List<Template>();
        for (int i = 0; i < looks.Length; i++)
        {
            var (col, length, thickness) = looks[i];
            var material = new Material("streak" + i, col) { Emissive = true };
            list.Add(new Template("Streak" + i, e =>
            {
                var root = e.Create("Streak");
                root.transform.localScale = new Vector3(length, thickness, thickness);
                root.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cube; m.material = material; m.CastShadow = false; m.Decorative = true; });
                root.Add<Rigidbody>(r => r.velocity = new Vector3(-80 - length * 4, 0, 0));
                root.Add<EffectLife>(l => l.life = tune.EffectLife);
                return root;
            }));
        }
        return list;
    }

    /// <summary>A body pushed down the track toward the runner.</summary>
    static GameObject Mover(Engine e, string name, string tag, Vector3 size, Vector3 center, float force)
    {
        var root = e.Create(name);
        root.tag = tag;
        root.Add<Rigidbody>();
        root.Add<BoxCollider>(c => { c.size = size; c.center = center; });
        root.Add<Obsatcle>(o => o.Force = force);
        return root;
    }

    static AnimatorController SpinController(float period)
    {
        var c = new AnimatorController("Spin");
        c.State("Spin", new AnimationClip("Spin", period,
            new AnimationTrack("", AnimProperty.LocalEuler, new Keyframe(0, Vector3.Zero), new Keyframe(period, new Vector3(0, 360, 0))) { Smooth = false })
        { Loop = true });
        return c;
    }
}
