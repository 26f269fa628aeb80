using System.Numerics;
using Trilane.Game.Run;
using Trilane.Game.State;
using Trilane.Game.Track;
using Trilane.Platform;

namespace Trilane.Tests.Track;

/// <summary>
/// A run's track without the rest of the run: seven spawn points (index k in lane k mod 3), tagged
/// templates, a player whose lane and points the test sets, and the two turn animators.
/// </summary>
sealed class TrackFixture : IDisposable
{
    public static readonly string[] EnergyTags = { "En100", "En50", "En25" };

    readonly HashSet<GameObject> seen = new();

    public TrackFixture(int energyVar = 0, bool pause = false, bool withPlayer = true, int seed = 1)
    {
        var prefs = new MemoryPreferences();
        if (energyVar != 0) prefs.SetInt(PrefKeys.EnergyVar, energyVar);
        var scenes = new SceneRegistry();
        scenes.Register("Track", 0, e =>
        {
            var track = e.Create("Track");
            var points = new List<Transform>();
            for (int k = 0; k < 7; k++)
                points.Add(e.Create("Point" + k, track, new Vector3(40 + k, 0, (1 - k % 3) * 2.5f)).transform);
            var en50 = e.Create("en50");
            en50.transform.rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);

            GameObject? playerObject = null;
            if (withPlayer)
            {
                // Held inactive: only its lane and points matter here, none of its own steps.
                playerObject = e.Create("Player");
                playerObject.SetActive(false);
                Player = playerObject.Add<MovePlayer>(m => { m.enabled = false; m.colon = 1; });
            }
            Anim = e.Create("Turn").Add<Animator>();
            Anim2 = e.Create("Turn2").Add<Animator>();

            Spawner = e.Create("Spawner").Add<SpawnManager>(s =>
            {
                s.SpawnPoint = points;
                s.Obstacle = Body("Obstacle");
                s.energy = EnergyTags.Select(Body).ToList();
                s.coin = Body("Coin");
                s.en50 = en50.transform;
                s.player = playerObject;
                s.anim = Anim;
                s.anim2 = Anim2;
                s.pause = pause;
            });
            Points = points;
        });
        Host = new HeadlessHost(scenes, prefs, seed).Load("Track");
    }

    public HeadlessHost Host { get; }
    public SpawnManager Spawner { get; private set; } = null!;
    public MovePlayer? Player { get; private set; }
    public Animator Anim { get; private set; } = null!;
    public Animator Anim2 { get; private set; } = null!;
    public List<Transform> Points { get; private set; } = null!;
    public IReadOnlyList<string> Log => Host.Log.Lines;

    /// <summary>A track body as the run's templates are: tag, body, volume and the push.</summary>
    public static Template Body(string tag) => new(tag, e =>
    {
        var go = e.Create(tag);
        go.tag = tag;
        go.Add<Rigidbody>();
        go.Add<BoxCollider>();
        go.Add<Obsatcle>(o => o.Force = 5);
        return go;
    });

    public void SetPlayer(int lane, int points)
    {
        Player!.colon = lane;
        Player.Points = points;
    }

    /// <summary>A seed whose first integer draw from [0, 3) is <paramref name="b"/>.</summary>
    public static int SeedFor(int b)
    {
        for (int s = 1; ; s++)
            if (new GameRandom(s).Range(0, 3) == b) return s;
    }

    /// <summary>Runs one wave now; with <paramref name="b"/>, the wave draws that base column.</summary>
    public List<(int index, string tag)> Wave(int? b = null)
    {
        if (b is int col) Host.Engine.Random.Reseed(SeedFor(col));
        Spawner.Spawn();
        return NewPlacements();
    }

    /// <summary>Objects placed under the spawn points since the last look, in placement order, with their point's index.</summary>
    public List<(int index, string tag)> NewPlacements()
    {
        var list = new List<(int, string)>();
        foreach (var go in Host.Engine.Objects)
        {
            if (go.IsDestroyRequested || go.transform.parent is not Transform parent) continue;
            int k = Points.IndexOf(parent);
            if (k >= 0 && seen.Add(go)) list.Add((k, go.tag));
        }
        return list;
    }

    public static int[] Indexes(List<(int index, string tag)> placed, params string[] tags)
        => placed.Where(p => tags.Contains(p.tag)).Select(p => p.index).ToArray();

    public void Dispose() => Host.Dispose();
}
