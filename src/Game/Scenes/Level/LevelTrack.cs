using System.Numerics;
using Trilane.Platform;

namespace Trilane.Game.Scenes.Level;

/// <summary>What the track builder made.</summary>
/// <param name="CameraTurn">The camera rig's turn: "ToLeft" and "ToCentre".</param>
/// <param name="SceneryTurn">The scenery's turn: "Rotate" and "Normal".</param>
/// <param name="SpawnPoints">Seven points, point k in lane k mod 3.</param>
/// <param name="RotationSource">Its rotation is given to the energy cells and coins.</param>
public sealed record TrackParts(
    Animator CameraTurn,
    Animator SceneryTurn,
    GameObject Terrain,
    IReadOnlyList<Transform> SpawnPoints,
    IReadOnlyList<Transform> LinePoints,
    Transform RotationSource,
    GameObject RemovalVolume);

/// <summary>The world of a run: camera, track, scenery, spawn and line points, and the removal volume.</summary>
public static class LevelTrack
{
    /// <summary>The turn triggers of the camera rig and of the scenery, as the spawner fires them.</summary>
    public const string CameraTurnTrigger = "ToLeft", CameraBackTrigger = "ToCentre", SceneryTurnTrigger = "Rotate", SceneryBackTrigger = "Normal";

    public static TrackParts Build(Engine e, Tuning tune)
    {
        float w = tune.LaneWidth;
        float halfWidth = 1.5f * w + 0.3f;

        var cameraRig = e.Create("CameraRig");
        var cameraTurn = cameraRig.Add<Animator>(a => a.controller = TurnController(CameraTurnTrigger, CameraBackTrigger, new Vector3(0, 4, 7)));
        var cam = e.Create("Main Camera", cameraRig, new Vector3(-7.2f, 4.4f, 0));
        cam.transform.localEulerAngles = new Vector3(-17, -90, 0);
        cam.Add<Camera>(c =>
        {
            c.FieldOfView = 62;
            c.Background = new Color(70, 130, 215);
            c.Horizon = new Color(250, 200, 160);
            c.FogStart = 45;
            c.FogEnd = 110;
        });

        var scenery = e.Create("Scenery");
        var sceneryTurn = scenery.Add<Animator>(a => a.controller = TurnController(SceneryTurnTrigger, SceneryBackTrigger, new Vector3(0, 10, 0)));
        BuildScenery(e, scenery, halfWidth);

        // The track runs along +x; the runner stands at x = 0 and what comes down the lanes moves toward -x.
        var terrain = e.Create("Terreno", null, new Vector3(55, 0, 0));
        terrain.transform.localScale = new Vector3(150, 1, 2 * halfWidth);
        terrain.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Plane; m.material = Catalog.Terrains[0]; });

        var edgeMat = new Material("edge", new Color(255, 176, 40)) { Emissive = true };
        foreach (var side in new[] { -1f, 1f })
        {
            var rail = e.Create("Rail", null, new Vector3(55, 0.15f, side * (halfWidth + 0.2f)));
            rail.transform.localScale = new Vector3(150, 0.3f, 0.4f);
            rail.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cube; m.material = edgeMat; });
            var wall = e.Create("Cliff", null, new Vector3(55, -4.2f, side * (halfWidth + 0.1f)));
            wall.transform.localScale = new Vector3(150, 8, 0.2f);
            wall.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cube; m.material = new Material("cliff", new Color(70, 60, 80), SurfacePattern.Bricks, new Color(95, 85, 110), 30f); });
        }
        var lineMat = new Material("divider", new Color(235, 240, 255)) { Emissive = true };
        foreach (var z in new[] { w / 2, -w / 2 })
        {
            var divider = e.Create("LaneLine", null, new Vector3(55, 0.02f, z));
            divider.transform.localScale = new Vector3(150, 1, 0.12f);
            divider.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Plane; m.material = lineMat; m.CastShadow = false; });
        }

        var spawnRoot = e.Create("SpawnPoints");
        var spawnPoints = new List<Transform>();
        for (int k = 0; k < 7; k++)
        {
            var p = e.Create("SpawnPoint" + k, spawnRoot, new Vector3(tune.SpawnDistance, 0, LevelPlayer.LaneZ(k % 3, tune)));
            spawnPoints.Add(p.transform);
        }
        var rotationSource = e.Create("en50", spawnRoot, new Vector3(tune.SpawnDistance, 0, 0)).transform;

        var lineRoot = e.Create("LinePoints");
        var linePoints = new List<Transform>();
        // The streaks rush along the track: over both rails, and beside it at the runner's height
        // and above, where the camera sees them race past.
        float ahead = tune.SpawnDistance - 8;
        var lineSpots = new[]
        {
            new Vector3(ahead, 0.5f, halfWidth + 0.2f),
            new Vector3(ahead, 0.5f, -(halfWidth + 0.2f)),
            new Vector3(ahead, 1.6f, halfWidth + 1.1f),
            new Vector3(ahead, 2.4f, -(halfWidth + 1.3f)),
            new Vector3(ahead, 3.3f, halfWidth + 1.6f),
        };
        for (int i = 0; i < lineSpots.Length; i++)
            linePoints.Add(e.Create("LinePoint" + i, lineRoot, lineSpots[i]).transform);

        // Everything that passes the runner ends here.
        var removal = e.Create("RemovalVolume", null, new Vector3(-10, 0, 0));
        removal.Add<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(2, 40, 60); });
        return new TrackParts(cameraTurn, sceneryTurn, terrain, spawnPoints, linePoints, rotationSource, removal);
    }

    static void BuildScenery(Engine e, GameObject root, float halfWidth)
    {
        var far = e.Create("FarGround", root, new Vector3(80, -8, 0));
        far.transform.localScale = new Vector3(400, 1, 400);
        far.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Plane; m.material = new Material("far", new Color(52, 92, 120), SurfacePattern.Water, new Color(80, 130, 160), 30f) { Scroll = 0.2f }; });

        var rng = new System.Random(7);
        var hillColors = new[] { new Color(96, 84, 140), new Color(120, 96, 150), new Color(80, 110, 150), new Color(140, 100, 130) };
        for (int i = 0; i < 22; i++)
        {
            float side = i % 2 == 0 ? 1 : -1;
            float x = 55 + i * 8 + (float)rng.NextDouble() * 6;
            float z = side * (halfWidth + 28 + (float)rng.NextDouble() * 40);
            float h = 8 + (float)rng.NextDouble() * 18;
            var hill = e.Create("Peak", root, new Vector3(x, -8 + h / 2, z));
            hill.transform.localScale = new Vector3(8 + (float)rng.NextDouble() * 8, h, 8 + (float)rng.NextDouble() * 8);
            var col = hillColors[i % hillColors.Length];
            hill.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cone; m.material = new Material("peak" + i % 4, col); });
        }
        // Low over the sea to the right of the track, clear of the HUD along the top: the energy
        // bar and the pause button at 16:9, and at wider windows, which only bring it nearer the centre.
        var sun = e.Create("Sun", root, new Vector3(132, 13.5f, 56));
        sun.transform.localScale = new Vector3(19);
        sun.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Sphere; m.material = new Material("sun", new Color(255, 220, 140)) { Emissive = true }; m.CastShadow = false; });
    }

    /// <summary>Turns the view to one side and back: the track bends for a while.</summary>
    static AnimatorController TurnController(string toSide, string back, Vector3 turnedEuler)
    {
        var c = new AnimatorController("Straight");
        c.State("Straight", null);
        c.State("Turning", new AnimationClip("Turning", 1.4f,
            new AnimationTrack("", AnimProperty.LocalEuler, new Keyframe(0, Vector3.Zero), new Keyframe(1.4f, turnedEuler)) { FromCurrent = true }), next: "Turned");
        c.State("Turned", null);
        c.State("Returning", new AnimationClip("Returning", 1.4f,
            new AnimationTrack("", AnimProperty.LocalEuler, new Keyframe(0, turnedEuler), new Keyframe(1.4f, Vector3.Zero)) { FromCurrent = true }), next: "Straight");
        c.OnTrigger(AnimatorController.AnyState, toSide, "Turning");
        c.OnTrigger(AnimatorController.AnyState, back, "Returning");
        return c;
    }
}
