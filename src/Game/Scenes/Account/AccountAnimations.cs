/*
 * Builds the animator for the account card as one waiting state and three clips, each entered by a
 * trigger. The tracks find their widgets by name below the animated object, so the names must
 * match those the account scene creates. The scene also places its widgets by the offsets kept
 * here, so layout and motion agree.
 */
using System.Numerics;
using Trilane.Platform;

namespace Trilane.Game.Scenes.Account;

/// <summary>
/// The account card's transitions: "Man" and "Log" slide the tab marker under the chosen tab,
/// "IsDone" slides the form out and the continue step in.
/// </summary>
public static class AccountAnimations
{
    /// <summary>
    /// The done step ends where the form began, so both share FormHome; each travels 1400 units and
    /// they stay apart throughout.
    /// </summary>
    public static readonly Vector2 FormHome = new(0, 172), DoneAway = new(1400, 172), FormAway = new(-1400, 172);
    public const float TabX = 140;

    public static AnimatorController Controller()
    {
        var c = new AnimatorController("Ready");
        c.State("Ready", null);
        c.State("Manage", Marker("Manage", -TabX));
        c.State("Login", Marker("Login", TabX));
        c.State("Done", new AnimationClip("Done", 0.35f,
            new AnimationTrack("Form", AnimProperty.WidgetOffset, new Keyframe(0, new Vector3(FormHome, 0)), new Keyframe(0.35f, new Vector3(FormAway, 0))),
            new AnimationTrack("Form", AnimProperty.WidgetAlpha, new Keyframe(0, Vector3.One), new Keyframe(0.25f, Vector3.Zero)),
            new AnimationTrack("Tabs", AnimProperty.WidgetAlpha, new Keyframe(0, Vector3.One), new Keyframe(0.25f, Vector3.Zero)),
            new AnimationTrack("Done", AnimProperty.WidgetOffset, new Keyframe(0, new Vector3(DoneAway, 0)), new Keyframe(0.35f, new Vector3(FormHome, 0)))));
        // Neither tab clip has a track for the form or the done step, so these triggers move only
        // the marker.
        c.OnTrigger(AnimatorController.AnyState, "Man", "Manage");
        c.OnTrigger(AnimatorController.AnyState, "Log", "Login");
        c.OnTrigger(AnimatorController.AnyState, "IsDone", "Done");
        return c;
    }

    /// <summary>
    /// With a single key and FromCurrent, the slide starts wherever the marker is, even halfway
    /// through the opposite one.
    /// </summary>
    static AnimationClip Marker(string name, float x) => new(name, 0.2f,
        new AnimationTrack("Tabs/TabMarker", AnimProperty.WidgetOffset, new Keyframe(0.2f, new Vector3(x, 0, 0))) { FromCurrent = true });
}
