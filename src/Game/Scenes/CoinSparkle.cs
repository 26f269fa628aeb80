using System.Numerics;
using Trilane.Game.Run;
using Trilane.Platform;

namespace Trilane.Game.Scenes;

/// <summary>
/// The little burst a coin makes when it is taken: a gold ring that opens and a white four-point
/// glint that flares and turns (a star, not a cross), both gone within a third of a second. Hidden (at no size) between
/// bursts. Its animator takes <see cref="CoinFeedback.SparkleTrigger"/>.
/// </summary>
public static class CoinSparkle
{
    public const float Seconds = 0.34f;

    /// <param name="facing">Turns the burst toward the camera: a torus rings the z axis, the glint lies in the x-y plane.</param>
    public static Animator Build(Engine e, GameObject parent, Vector3 at, Vector3 facing, float size)
    {
        var root = e.Create("CoinSparkle", parent, at);
        root.transform.localEulerAngles = facing;
        root.transform.localScale = new Vector3(size);
        var ring = e.Create("Burst", root);
        ring.transform.localScale = Vector3.Zero;
        ring.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Torus; m.material = Ring; m.CastShadow = false; });
        var glint = e.Create("Glint", root);
        glint.transform.localScale = Vector3.Zero;
        foreach (var (name, scale) in new[] { ("Long", new Vector3(0.09f, 1f, 0.09f)), ("Across", new Vector3(0.7f, 0.08f, 0.08f)) })
        {
            var ray = e.Create(name, glint);
            ray.transform.localScale = scale;
            ray.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cube; m.material = Glint; m.CastShadow = false; });
        }
        return root.Add<Animator>(a => a.controller = Controller());
    }

    static readonly Material Ring = new("sparkle ring", new Color(255, 210, 70)) { Emissive = true };
    static readonly Material Glint = new("sparkle glint", new Color(255, 250, 225)) { Emissive = true };

    static AnimatorController Controller()
    {
        var burst = new AnimationClip(CoinFeedback.SparkleTrigger, Seconds,
            new AnimationTrack("Burst", AnimProperty.LocalScale,
                new Keyframe(0, new Vector3(0.35f, 0.35f, 0.5f)), new Keyframe(0.22f, new Vector3(1.5f, 1.5f, 0.35f)), new Keyframe(Seconds, Vector3.Zero)),
            new AnimationTrack("Glint", AnimProperty.LocalScale,
                new Keyframe(0, new Vector3(0.2f)), new Keyframe(0.07f, new Vector3(1.25f)), new Keyframe(0.26f, Vector3.Zero), new Keyframe(Seconds, Vector3.Zero)),
            new AnimationTrack("Glint", AnimProperty.LocalEuler,
                new Keyframe(0, new Vector3(0, 0, 45)), new Keyframe(Seconds, new Vector3(0, 0, 120))));
        var c = new AnimatorController("Idle");
        c.State("Idle", null);
        c.State(CoinFeedback.SparkleTrigger, burst, next: "Idle");
        c.OnTrigger(AnimatorController.AnyState, CoinFeedback.SparkleTrigger, CoinFeedback.SparkleTrigger);
        return c;
    }
}
