using System.Numerics;
using Trilane.Game.Run;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Scenes.Free;

/// <summary>What the world builder made.</summary>
/// <param name="Body">The flying body: its 2D body, collider, <see cref="Run.Player"/> and bounds.</param>
/// <param name="SpawnPoints">The eight pickup spots, indexes 0 to 7, just beyond the right edge.</param>
/// <param name="CoinSparkle">The burst in front of the body when it catches a coin.</param>
public sealed record WorldParts(Camera Camera, GameObject Body, Player Player, PlayfieldBounds Bounds, IReadOnlyList<Transform> SpawnPoints, Animator CoinSparkle);

/// <summary>
/// The free-moving mode's world, seen from the side: the 2D physics plane is the world's x-y
/// plane at z = 0, the camera looks at it along -z, the player's track recedes below, the sea
/// beyond it, and peaks stand far behind. The runner flies in it with its jets, wearing the
/// player's skin.
/// </summary>
public static class FreeWorld
{
    /// <summary>The collecting layer: the body's collider is the only one on it.</summary>
    public const int PlayerLayer = 8;
    /// <summary>
    /// Where the body may go: inside what the camera shows at a 16:9 (or 4:3) window, and below
    /// the cards along the top of the screen.
    /// </summary>
    public static readonly Vector2 BoundsMin = new(-14.5f, -7.6f), BoundsMax = new(14.5f, 5.4f);
    /// <summary>
    /// Spot heights 0 to 7: the four easy rows in the middle, medium (4 down, 5 up) and hard
    /// (6 down, 7 up) toward the edges the body can just reach.
    /// </summary>
    public static readonly float[] SpotHeights = { 2.1f, 0.7f, -0.7f, -2.1f, -4.4f, 4.2f, -7.0f, 6.0f };
    /// <summary>Just past the right edge of a 16:9 view, so a pickup slides in.</summary>
    public const float SpotX = 20f;
    public const float BodyRadius = 1.35f;

    public static WorldParts Build(Engine e, Tuning tune)
    {
        var cam = e.Create("Main Camera", null, new Vector3(0, 0, 20));
        var camera = cam.Add<Camera>(c =>
        {
            c.FieldOfView = 52;
            c.Background = new Color(70, 130, 215);
            c.Horizon = new Color(250, 200, 160);
            c.FogStart = 40;
            c.FogEnd = 150;
        });
        Scenery(e);

        var spots = e.Create("SpawnPoints");
        var points = new List<Transform>();
        for (int i = 0; i < SpotHeights.Length; i++)
            points.Add(e.Create("SpawnPoint" + i, spots, new Vector3(SpotX, SpotHeights[i], 0)).transform);

        var body = e.Create("Player", null, new Vector3(-6, 0, 0));
        body.tag = "Player";
        body.layer = PlayerLayer;
        body.Add<Rigidbody2D>(r => r.gravityScale = 0);
        body.Add<CircleCollider2D>(c => c.radius = BodyRadius);
        Figure(e, body, Skin(e));
        // Ahead of the face, a little up, toward the camera.
        var sparkle = CoinSparkle.Build(e, body, new Vector3(1.2f, 0.9f, 0.8f), Vector3.Zero, 1.6f);
        var player = body.Add<Player>(p => p.Velocity = tune.FreeVelocity);
        // After the player, so it trims the velocity the player has just set.
        var bounds = body.Add<PlayfieldBounds>(b => { b.Min = BoundsMin; b.Max = BoundsMax; b.View = camera; b.Margin = 1.6f; });
        return new WorldParts(camera, body, player, bounds, points, sparkle);
    }

    /// <summary>The player's chosen skin; a stored number the catalog lacks wears the first.</summary>
    static Material Skin(Engine e)
    {
        int n = e.Prefs.GetInt(PrefKeys.Skin);
        if (n >= 0 && n < Catalog.Skins.Count) return Catalog.Skins[n];
        e.Log.Write($"skin {n} does not exist; using skin 0");
        return Catalog.Skins[0];
    }

    /// <summary>The runner as the run shows it, centred on the body, facing right with its jets behind.</summary>
    static void Figure(Engine e, GameObject body, Material skin)
    {
        var figure = e.Create("Figure", body, new Vector3(0, -1.45f, 0));
        figure.transform.localScale = new Vector3(1.7f);
        var torso = e.Create("Torso", figure, new Vector3(0, 0.85f, 0));
        torso.transform.localScale = new Vector3(1.0f, 1.3f, 1.0f);
        torso.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Sphere; m.material = skin; });
        var eye = e.Create("Eye", figure, new Vector3(0.36f, 1.12f, 0.3f));
        eye.transform.localScale = new Vector3(0.24f);
        eye.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Sphere; m.material = new Material("eye", Color.White) { Emissive = true }; });
        var pupil = e.Create("Pupil", figure, new Vector3(0.45f, 1.12f, 0.38f));
        pupil.transform.localScale = new Vector3(0.1f);
        pupil.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Sphere; m.material = new Material("pupil", new Color(20, 24, 40)); });
        var band = e.Create("Band", figure, new Vector3(0, 1.18f, 0));
        band.transform.localScale = new Vector3(1.02f, 0.12f, 1.02f);
        band.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cylinder; m.material = new Material("band", new Color(90, 220, 255)) { Emissive = true }; });
        var jet = e.Create("Jet", figure, new Vector3(-0.5f, 0.75f, 0));
        jet.transform.localEulerAngles = new Vector3(0, 0, 90);
        jet.transform.localScale = new Vector3(0.28f, 0.42f, 0.28f);
        jet.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cylinder; m.material = new Material("jet", new Color(60, 64, 80)); });
        var flame = e.Create("Flame", jet, new Vector3(0, 0.9f, 0));
        flame.transform.localScale = new Vector3(0.9f, 1.3f, 0.9f);
        flame.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cone; m.material = new Material("flame", new Color(255, 150, 40)) { Emissive = true }; m.CastShadow = false; });
        var antenna = e.Create("Antenna", figure, new Vector3(-0.1f, 1.62f, 0));
        antenna.transform.localScale = new Vector3(0.05f, 0.35f, 0.05f);
        antenna.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cylinder; m.material = new Material("antenna", new Color(60, 64, 80)); });
        var tip = e.Create("AntennaTip", figure, new Vector3(-0.1f, 1.82f, 0));
        tip.transform.localScale = new Vector3(0.14f);
        tip.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Sphere; m.material = new Material("tip", new Color(120, 230, 255)) { Emissive = true }; });
    }

    /// <summary>How fast the world drifts left under the body: as fast as the pickups slide.</summary>
    const float Drift = 20f;

    static void Scenery(Engine e)
    {
        var root = e.Create("Scenery");
        // The player's track below, as in a run: the chosen terrain between two glowing rails on a
        // cliff over the sea, all drifting left as fast as the pickups, so the runner flies right
        // along it. The near rail lies below the view; the far one runs across the lower screen.
        int n = e.Prefs.GetInt(PrefKeys.Terrain);
        var terrain = n >= 0 && n < Catalog.Terrains.Count ? Catalog.Terrains[n] : Catalog.Terrains[7];
        const float width = 240, near = 16, far = -26, deck = -10.5f, sea = -14f, tiles = 5;
        float depth = near - far;
        var ground = e.Create("Ground", root, new Vector3(0, deck, (near + far) / 2));
        ground.transform.localScale = new Vector3(width, 1, depth);
        // Tiling counts repeats across the shorter side, so a tile is depth / tiles wide.
        ground.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Plane; m.material = terrain with { Name = terrain.Name + " free", Tiling = tiles, Scroll = terrain.Scroll + Drift * tiles / depth }; });
        var rail = e.Create("Rail", root, new Vector3(0, deck + 0.15f, far - 0.2f));
        rail.transform.localScale = new Vector3(width, 0.3f, 0.4f);
        rail.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cube; m.material = new Material("edge", new Color(255, 176, 40)) { Emissive = true }; });
        var cliff = e.Create("Cliff", root, new Vector3(0, (deck + sea) / 2 - 1, far - 0.1f));
        cliff.transform.localScale = new Vector3(width, deck - sea + 2, 0.2f);
        cliff.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cube; m.material = new Material("cliff", new Color(70, 60, 80), SurfacePattern.Bricks, new Color(95, 85, 110), 30f); });
        const float seaDepth = 160, seaTiles = 30;
        var water = e.Create("Sea", root, new Vector3(0, sea, far - seaDepth / 2));
        water.transform.localScale = new Vector3(width * 2, 1, seaDepth);
        water.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Plane; m.material = new Material("sea", new Color(52, 92, 120), SurfacePattern.Water, new Color(80, 130, 160), seaTiles) { Scroll = 0.2f + Drift * seaTiles / seaDepth }; });

        var rng = new System.Random(11);
        var colours = new[] { new Color(96, 84, 140), new Color(120, 96, 150), new Color(80, 110, 150), new Color(140, 100, 130) };
        for (int i = 0; i < 14; i++)
        {
            float h = 14 + (float)rng.NextDouble() * 22;
            float x = -110 + i * 17 + (float)rng.NextDouble() * 8;
            var peak = e.Create("Peak", root, new Vector3(x, -14f + h / 2, -95 - (float)rng.NextDouble() * 20));
            peak.transform.localScale = new Vector3(16 + (float)rng.NextDouble() * 14, h, 12);
            var col = colours[i % colours.Length];
            peak.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cone; m.material = new Material("peak" + i % 4, col); });
        }
        var sun = e.Create("Sun", root, new Vector3(38, 22, -120));
        sun.transform.localScale = new Vector3(18);
        sun.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Sphere; m.material = new Material("sun", new Color(255, 220, 140)) { Emissive = true }; m.CastShadow = false; });
        var cloud = new Material("cloud", new Color(250, 246, 255)) { Emissive = true };
        var clouds = new[] { new Vector3(-22, 12, -45), new Vector3(6, 16, -60), new Vector3(30, 9, -50), new Vector3(-40, 4, -70) };
        foreach (var at in clouds)
            for (int k = 0; k < 3; k++)
            {
                var puff = e.Create("Cloud", root, at + new Vector3(k * 3.2f - 3.2f, k == 1 ? 1.2f : 0, 0));
                puff.transform.localScale = new Vector3(k == 1 ? 6 : 4.5f, k == 1 ? 3.4f : 2.6f, 3);
                puff.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Sphere; m.material = cloud; m.CastShadow = false; });
            }
    }
}
