using System.Numerics;
using Trilane.Game.Track;
using Trilane.Platform;

namespace Trilane.Game.Scenes.Free;

/// <summary>The pickup templates, by the spawner's entries: 0 worth 1 coin, 1 worth 5, 2 worth 10.</summary>
public sealed record PickupTemplates(Template Coin1, Template Coin5, Template Coin10)
{
    public IReadOnlyList<Template> InSpawnerOrder => new[] { Coin1, Coin5, Coin10 };
}

/// <summary>The free-moving mode's coin pickups: rocking coins that grow and change colour with their worth.</summary>
public static class FreeTemplates
{
    public static PickupTemplates Build(Tuning tune) => new(
        Pickup<Coin1>("Coin1", tune, 0.62f, CoinLook.GoldFace),
        Pickup<Coin5>("Coin5", tune, 0.8f, new Material("coin5 face", new Color(40, 190, 130)) { Emissive = true }),
        Pickup<Coin10>("Coin10", tune, 0.98f, new Material("coin10 face", new Color(225, 55, 110)) { Emissive = true }));

    /// <summary>A coin of the run's look (<see cref="CoinLook"/>), its face in the colour of its worth, its rim gold.</summary>
    static Template Pickup<T>(string name, Tuning tune, float radius, Material face) where T : CoinPickup, new() => new(name, e =>
    {
        var root = e.Create(name);
        root.Add<Rigidbody2D>(r => r.gravityScale = 0);
        var centre = e.Create("CollidePosition", root);
        var spin = e.Create("Spin", root);
        spin.Add<Animator>(a => a.controller = new AnimatorController("spin").State("spin", SpinClip));
        CoinLook.Build(e, spin, radius / CoinLook.Radius, face, CoinLook.GoldRim);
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
