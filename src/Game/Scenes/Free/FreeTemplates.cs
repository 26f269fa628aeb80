using System.Numerics;
using Trilane.Game.Track;
using Trilane.Platform;

namespace Trilane.Game.Scenes.Free;

/// <summary>The pickup templates, by the spawner's entries: 0 worth 1 coin, 1 worth 5, 2 worth 10.</summary>
public sealed record PickupTemplates(Template Coin1, Template Coin5, Template Coin10)
{
    public IReadOnlyList<Template> InSpawnerOrder => new[] { Coin1, Coin5, Coin10 };
}

/// <summary>The free-moving mode's coin pickups: rocking discs that grow and change colour with their worth.</summary>
public static class FreeTemplates
{
    public static PickupTemplates Build(Tuning tune) => new(
        Pickup<Coin1>("Coin1", tune, 0.62f, new Material("coin", new Color(255, 200, 40), SurfacePattern.Gold, new Color(255, 236, 140), 1f) { Emissive = true }, rim: null),
        Pickup<Coin5>("Coin5", tune, 0.8f, new Material("coin5", new Color(40, 200, 140), SurfacePattern.Gold, new Color(170, 255, 210), 1f) { Emissive = true }, rim: new Color(255, 214, 90)),
        Pickup<Coin10>("Coin10", tune, 0.98f, new Material("coin10", new Color(230, 50, 110), SurfacePattern.Gold, new Color(255, 170, 200), 1f) { Emissive = true }, rim: new Color(255, 236, 140)));

    static Template Pickup<T>(string name, Tuning tune, float radius, Material face, Color? rim) where T : CoinPickup, new() => new(name, e =>
    {
        var root = e.Create(name);
        root.Add<Rigidbody2D>(r => r.gravityScale = 0);
        var centre = e.Create("CollidePosition", root);
        var spin = e.Create("Spin", root);
        spin.Add<Animator>(a => a.controller = new AnimatorController("spin").State("spin", SpinClip));
        var disc = e.Create("Disc", spin);
        // A cylinder's axis is y: turned to face the camera, then rocked about the vertical.
        disc.transform.localEulerAngles = new Vector3(90, 0, 0);
        disc.transform.localScale = new Vector3(2 * radius, 0.22f, 2 * radius);
        disc.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cylinder; m.material = face; m.CastShadow = false; });
        if (rim is Color c)
        {
            // A torus already rings the z axis: it lies on the disc's face, a little thicker, so it shows.
            var ring = e.Create("Rim", spin);
            ring.transform.localScale = new Vector3(2.1f * radius, 2.1f * radius, 1.6f);
            ring.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Torus; m.material = new Material(name + " rim", c) { Emissive = true }; m.CastShadow = false; });
        }
        root.Add<T>(p =>
        {
            p.velocity = tune.FreeCoinVelocity;
            p.CollidePosition = centre.transform;
            p.LayerScene = 1 << FreeWorld.PlayerLayer;
        });
        return root;
    });

    // A rocking turn rather than a full spin, so the face (and its worth) always shows.
    static readonly AnimationClip SpinClip = new("spin", 1.6f,
        new AnimationTrack("", AnimProperty.LocalEuler, new Keyframe(0, new Vector3(0, -45, 0)), new Keyframe(0.8f, new Vector3(0, 45, 0)), new Keyframe(1.6f, new Vector3(0, -45, 0))))
        { Loop = true };
}
