/*
 * Builds the runner and the animation state machines that move it. The root carries the collider,
 * the swipe and run components and the main animator; the body, shadow, hit ring and coin burst
 * are its children and follow it between lanes. Other code steers it by firing triggers, each of
 * which starts the state of the same name. Lane clips slide the root to a fixed position and
 * return to the run loop, while fall clips drop it off the side until a resume clip brings it
 * back. The run loops have no track for the root, so it stays in the lane it last reached.
 */
using System.Numerics;
using Trilane.Game.Run;
using Trilane.Platform;

namespace Trilane.Game.Scenes.Level;

/// <summary>What the player builder made.</summary>
/// <param name="Body">The runner's animator: lane, fall and resume triggers, and the bool "IsVel".</param>
/// <param name="HitRing">The hit effect's animator: the trigger "coll".</param>
/// <param name="Run">The run's controller, its fields still to be wired.</param>
/// <param name="CoinSparkle">The burst over the runner's head when it takes a coin.</param>
public sealed record PlayerParts(GameObject Root, Animator Body, Animator HitRing, MobileInut Swipes, MovePlayer Run, Animator CoinSparkle);

/// <summary>The runner: a body on three lanes that its animator carries between them.</summary>
public static class LevelPlayer
{
    public static PlayerParts Build(Engine e, Tuning tune)
    {
        var player = e.Create("Player");
        player.tag = "Player";
        // Kinematic, because the animation clips set the position and physics forces must not push
        // the runner about.
        player.Add<Rigidbody>(r => r.isKinematic = true);
        // The box spans heights 0 to 1.4 and reaches 0.55 to each side. It sits on the root, so it
        // follows lane moves and hops but not the body's lean or bobbing.
        player.Add<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(0.9f, 1.4f, 1.1f); c.center = new Vector3(0, 0.7f, 0); });

        // The clips address this child by the name "Body", so renaming it means renaming their
        // tracks as well.
        var body = e.Create("Body", player);
        RunnerLook.Build(e, body, Catalog.Skins[0]);

        var shadow = e.Create("Shadow", player, new Vector3(0, 0.02f, 0));
        shadow.transform.localScale = new Vector3(1.1f, 0.02f, 1.1f);
        shadow.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cylinder; m.material = new Material("shadow", new Color(28, 30, 38)); m.CastShadow = false; });

        // This animator is what PlayerParts calls Body, though it sits on the root. From here a
        // track with an empty path moves the whole runner, and a "Body" track moves only the
        // visible figure.
        var moves = player.Add<Animator>(a => a.controller = Controller(tune));

        var ring = e.Create("HitRing", player, new Vector3(0, 0.8f, 0));
        // Zero scale keeps the ring invisible until its "coll" clip enlarges it.
        ring.transform.localScale = Vector3.Zero;
        ring.transform.localEulerAngles = new Vector3(90, 0, 0);
        ring.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Torus; m.material = new Material("hit", new Color(255, 60, 60)) { Emissive = true }; });
        var hit = ring.Add<Animator>(a => a.controller = HitController());
        // Over the runner's head and a little ahead, turned to the camera behind it.
        var sparkle = CoinSparkle.Build(e, player, new Vector3(0.3f, 2.0f, 0), new Vector3(0, 90, 0), 1.1f);
        var swipes = player.Add<MobileInut>();
        var run = player.Add<MovePlayer>();
        return new PlayerParts(player, moves, hit, swipes, run, sparkle);
    }

    /// <summary>Lane positions: lane 0 (the runner's right) at +z, lane 2 at -z.</summary>
    public static float LaneZ(int lane, Tuning tune) => (1 - lane) * tune.LaneWidth;

    /// <summary>
    /// The states do not know the current lane: each lane clip ends at a fixed z, so SwipeRight
    /// goes to +LaneWidth from wherever the runner is. The code that fires the triggers has to
    /// track the lane and pick the matching one.
    /// </summary>
    static AnimatorController Controller(Tuning tune)
    {
        float w = tune.LaneWidth;
        var c = new AnimatorController("Idle");
        c.State("Idle", null);
        c.State("Run", RunLoop("Run", 0.36f, 0.12f));
        c.State("RunVel", RunLoop("RunVel", 0.26f, 0.16f));
        // Hop clips place the root at z 0 from their first keyframe, so both starts suit only a
        // runner in the centre lane.
        c.State("Start", Hop("Start", 0.5f, 0.9f, spin: false), next: "Run");
        c.State("StartVel", Hop("StartVel", 0.55f, 1.2f, spin: true), next: "Run");

        void Lane(string name, float z, float secs, float lean) =>
            c.State(name, Move(name, z, secs, lean), next: "Run");
        Lane("SwipeRight", w, tune.LaneMoveSeconds, -18);
        Lane("SwipeLeft", -w, tune.LaneMoveSeconds, 18);
        // Two clips end in the centre because the lean depends on the direction of travel.
        // ToCentre leans 18 like SwipeLeft, for a runner coming from the right lane; ToCentre2
        // leans -18 like SwipeRight, for one coming from the left. velcentre and velcentre2 pair
        // up in the same way.
        Lane("ToCentre", 0, tune.LaneMoveSeconds, 18);
        Lane("ToCentre2", 0, tune.LaneMoveSeconds, -18);
        Lane("velright", w, tune.LaneMoveSecondsWithAbility, -30);
        Lane("velleft", -w, tune.LaneMoveSecondsWithAbility, 30);
        Lane("velcentre", 0, tune.LaneMoveSecondsWithAbility, 30);
        Lane("velcentre2", 0, tune.LaneMoveSecondsWithAbility, -30);

        c.State("FallRight", Fall("FallRight", w, 1), next: "Fallen");
        c.State("FallLeft", Fall("FallLeft", -w, -1), next: "Fallen");
        // With no clip and no next state, the runner stays where the fall left it until another
        // trigger fires.
        c.State("Fallen", null);
        c.State("ResumeFromRight", Back("ResumeFromRight", w), next: "Run");
        c.State("ResumeFromLeft", Back("ResumeFromLeft", -w), next: "Run");

        // Each name is both trigger and state, so a new triggered state must be added here too or
        // nothing will start it. Triggers act from any state, so a lane change can interrupt
        // another one halfway; nothing here holds one back during a fall.
        foreach (var t in new[] { "Start", "StartVel", "SwipeRight", "SwipeLeft", "ToCentre", "ToCentre2", "velright", "velleft",
                     "velcentre", "velcentre2", "FallRight", "FallLeft", "ResumeFromRight", "ResumeFromLeft" })
            c.OnTrigger(AnimatorController.AnyState, t, t);
        // One-shot clips lead to Run even while IsVel is true, and this transition then carries
        // the runner on to RunVel. That spares each clip a second exit.
        c.OnBool("Run", "IsVel", true, "RunVel");
        c.OnBool("RunVel", "IsVel", false, "Run");
        return c;
    }

    /// <summary>
    /// The body is squashed at its lowest point and stretched at the top, half a period in. First
    /// and last keyframes match, so the loop repeats without a jump.
    /// </summary>
    static AnimationClip RunLoop(string name, float period, float bob) => new(name, period,
        new AnimationTrack("Body", AnimProperty.LocalPosition,
            new Keyframe(0, Vector3.Zero), new Keyframe(period / 2, new Vector3(0, bob, 0)), new Keyframe(period, Vector3.Zero)),
        new AnimationTrack("Body", AnimProperty.LocalScale,
            new Keyframe(0, new Vector3(1.06f, 0.94f, 1.06f)), new Keyframe(period / 2, new Vector3(0.97f, 1.04f, 0.97f)), new Keyframe(period, new Vector3(1.06f, 0.94f, 1.06f))))
    { Loop = true };

    /// <summary>
    /// The peak comes at 45 percent of the time, so the 0.5 second Start is highest at 0.225
    /// seconds.
    /// </summary>
    static AnimationClip Hop(string name, float secs, float height, bool spin)
    {
        var tracks = new List<AnimationTrack>
        {
            new("", AnimProperty.LocalPosition, new Keyframe(0, Vector3.Zero), new Keyframe(secs * 0.45f, new Vector3(0, height, 0)), new Keyframe(secs, Vector3.Zero)),
        };
        // A full 360 degrees leaves the body facing as before, and with smoothing off it turns at
        // an even rate.
        if (spin)
            tracks.Add(new AnimationTrack("Body", AnimProperty.LocalEuler, new Keyframe(0, Vector3.Zero), new Keyframe(secs, new Vector3(0, 360, 0))) { Smooth = false });
        return new AnimationClip(name, secs, tracks.ToArray());
    }

    /// <summary>
    /// FromCurrent starts the slide at the runner's actual position instead of the zero keyframe,
    /// so an interrupted move goes on without a jump. The end has height 0, which also brings down
    /// a runner caught in a hop. The lean peaks halfway and must end at zero, since the run loops
    /// do not reset rotation.
    /// </summary>
    static AnimationClip Move(string name, float z, float secs, float lean) => new(name, secs,
        new AnimationTrack("", AnimProperty.LocalPosition, new Keyframe(0, Vector3.Zero), new Keyframe(secs, new Vector3(0, 0, z))) { FromCurrent = true },
        new AnimationTrack("Body", AnimProperty.LocalEuler,
            new Keyframe(0, Vector3.Zero), new Keyframe(secs * 0.5f, new Vector3(lean, 0, 0)), new Keyframe(secs, Vector3.Zero)));

    /// <summary>
    /// side is 1 for +z and -1 for -z, and carries the fall outward from the lane. With a lane
    /// width of 2, FallLeft passes z -3.8 at 0.18 seconds and ends at -5.8, 7 below the track,
    /// whose edge is then at -3.3.
    /// </summary>
    static AnimationClip Fall(string name, float laneZ, float side) => new(name, 0.6f,
        new AnimationTrack("", AnimProperty.LocalPosition,
            new Keyframe(0, Vector3.Zero), new Keyframe(0.18f, new Vector3(0, 0.5f, laneZ + side * 1.8f)), new Keyframe(0.6f, new Vector3(0, -7f, laneZ + side * 3.8f)))
        { FromCurrent = true },
        new AnimationTrack("Body", AnimProperty.LocalEuler, new Keyframe(0, Vector3.Zero), new Keyframe(0.6f, new Vector3(-side * 160, 0, 40))));

    /// <summary>
    /// Without FromCurrent the root jumps from the depth of the fall to 3 above its lane and drops
    /// in. The body's track is zero throughout to clear the tilt left by the fall.
    /// </summary>
    static AnimationClip Back(string name, float laneZ) => new(name, 0.45f,
        new AnimationTrack("", AnimProperty.LocalPosition,
            new Keyframe(0, new Vector3(0, 3, laneZ)), new Keyframe(0.45f, new Vector3(0, 0, laneZ))),
        new AnimationTrack("Body", AnimProperty.LocalEuler, new Keyframe(0, Vector3.Zero), new Keyframe(0.45f, Vector3.Zero)));

    static AnimatorController HitController()
    {
        var c = new AnimatorController("Idle");
        c.State("Idle", null);
        // The clip ends at zero scale because Idle has no clip to hide the ring again.
        c.State("coll", new AnimationClip("coll", 0.35f,
            new AnimationTrack("", AnimProperty.LocalScale,
                new Keyframe(0, new Vector3(0.6f)), new Keyframe(0.2f, new Vector3(2.4f, 1.6f, 2.4f)), new Keyframe(0.35f, Vector3.Zero))), next: "Idle");
        c.OnTrigger(AnimatorController.AnyState, "coll", "coll");
        return c;
    }
}
