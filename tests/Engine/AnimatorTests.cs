/*
 * Runs Animator components on a headless host and checks how an AnimatorController's states follow
 * the triggers they are sent. A test builds a controller, hands it to an Animator while the scene
 * is built, fires triggers between frames and reads CurrentState after the next Step. The other
 * tests cover controllers that name unknown states, which must be refused both in a scene build
 * and on later assignment, and the log lines for triggers that no transition takes.
 */
using System.Numerics;
using Trilane.Platform;

namespace Trilane.Tests.Engine;

public class AnimatorTests
{
    [Fact]
    public void ATriggerSwitchesStateAndTheClipMovesInGameTime()
    {
        // The track is linear from 0 to -2 over one second, so the expected X is -2 times the
        // seconds played.
        var slide = new AnimationClip("slide", 1f,
            new AnimationTrack("", AnimProperty.LocalPosition, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(-2, 0, 0))) { Smooth = false });
        var controller = new AnimatorController("Idle")
            .State("Idle", null)
            .State("Left", slide, next: "Idle")
            .OnTrigger("Idle", "Sx", "Left");
        Animator anim = null!;
        var host = TestScene.Host(e => anim = e.Create("body").Add<Animator>(a => a.controller = controller));
        host.Step();
        Assert.Equal("Idle", anim.CurrentState);

        anim.SetTrigger("Dx"); // no transition takes it: dropped
        host.Step();
        Assert.Equal("Idle", anim.CurrentState);

        anim.SetTrigger("Sx");
        host.Step(); // enters and plays 0.25 s
        Assert.Equal("Left", anim.CurrentState);
        Assert.Equal(-0.5f, anim.transform.localPosition.X, 3);

        // With the time scale at 0, ten frames add no game time and the clip stays at 0.25 s.
        host.Engine.Time.timeScale = 0;
        host.Step(10);
        Assert.Equal(-0.5f, anim.transform.localPosition.X, 3);

        host.Engine.Time.timeScale = 1;
        // Two more frames of 0.25 s bring the clip to 0.75 s, so X is -1.5.
        host.Step(2);
        Assert.Equal(-1.5f, anim.transform.localPosition.X, 3);
        host.Step(2);
        // The clip would now be at 1.25 s, past its end, so it stops on its last key and "next"
        // leads back to Idle. Idle has no clip, so X stays at -2.
        Assert.Equal(-2f, anim.transform.localPosition.X, 3);
        Assert.Equal("Idle", anim.CurrentState);
    }

    [Theory]
    [InlineData("toB,toC", "C")] // each trigger is taken from the state the one before reached
    [InlineData("toC,toB", "B")] // from A nothing takes "toC": dropped, not kept for later
    public void TriggersOfOneFrameAreTakenInTheOrderFired(string fired, string ends)
    {
        var controller = new AnimatorController("A").State("A", null).State("B", null).State("C", null)
            .OnTrigger("A", "toB", "B").OnTrigger("B", "toC", "C");
        Animator anim = null!;
        var host = TestScene.Host(e => anim = e.Create("body").Add<Animator>(a => a.controller = controller));
        host.Step();
        // Both triggers are fired before one Step, so "toB,toC" must pass through B and reach C
        // within a single frame.
        foreach (var t in fired.Split(',')) anim.SetTrigger(t);
        host.Step();
        Assert.Equal(ends, anim.CurrentState);
        // A "toC" that had been kept would move B on to C during these extra frames.
        host.Step(3);
        Assert.Equal(ends, anim.CurrentState);
    }

    /// <summary>
    /// Each controller has one name that matches no state, in the place its key tells. Building it
    /// does not throw; the check comes when an Animator receives it.
    /// </summary>
    static AnimatorController Broken(string fault) => fault switch
    {
        "default" => new AnimatorController("Idel").State("Idle", null),
        "next" => new AnimatorController("Idle").State("Idle", null).State("Hop", null, next: "Rnu"),
        "target" => new AnimatorController("Idle").State("Idle", null).OnTrigger(AnimatorController.AnyState, "go", "Gone"),
        "source" => new AnimatorController("Idle").State("Idle", null).OnTrigger("Ilde", "go", "Idle"),
        "bool" => new AnimatorController("Idle").State("Idle", null).OnBool("Idle", "fast", true, "Fast"),
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    [Theory]
    [InlineData("default", "\"Idel\"")]
    [InlineData("next", "\"Rnu\"")]
    [InlineData("target", "\"Gone\"")]
    [InlineData("source", "\"Ilde\"")]
    [InlineData("bool", "\"Fast\"")]
    public void AnUnknownStateIsAnErrorWhenTheSceneIsBuilt(string fault, string named)
    {
        // Made outside Assert.Throws, so an exception from the controller's own construction would
        // fail the test.
        var controller = Broken(fault);
        var e = Assert.Throws<InvalidOperationException>(() => TestScene.Host(en => en.Create("Runner").Add<Animator>(a => a.controller = controller)));
        Assert.Contains(named, e.Message);
        Assert.Contains("\"Runner\"", e.Message);
    }

    [Fact]
    public void AControllerGivenAfterWakingIsCheckedToo()
    {
        Animator anim = null!;
        var host = TestScene.Host(e => anim = e.Create("body").Add<Animator>());
        host.Step();
        Assert.Throws<InvalidOperationException>(() => anim.controller = Broken("target"));
        // A valid controller is still accepted after the refused one.
        anim.controller = new AnimatorController("Idle").State("Idle", null);
        host.Step();
        Assert.Equal("Idle", anim.CurrentState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATriggerNoTransitionTakesIsReportedWhenAsked(bool report)
    {
        var controller = new AnimatorController("Idle").State("Idle", null).State("Left", null).OnTrigger("Idle", "Sx", "Left");
        Animator anim = null!, bare = null!;
        var host = TestScene.Host(e =>
        {
            anim = e.Create("Player").Add<Animator>(a => a.controller = controller);
            bare = e.Create("NoController").Add<Animator>();
        });
        host.Engine.ReportUntakenTriggers = report;
        anim.SetTrigger("Sx");
        // "Sx" is taken first in the same frame, so the report for "Sx2" names "Left" and not
        // "Idle".
        anim.SetTrigger("Sx2");
        // Without a controller there is no state, so the report shows an empty name.
        bare.SetTrigger("Hop");
        host.Step();
        anim.SetTrigger("Sx"); // no transition leaves "Left"
        host.Step();
        // Lines are compared in log order: the two of the first frame, then the one of the second.
        var dead = host.Log.Lines.Where(l => l.Contains("was not taken")).ToArray();
        Assert.Equal(report
            ? new[]
            {
                "trigger \"Sx2\" on \"Player\" was not taken in state \"Left\"",
                "trigger \"Hop\" on \"NoController\" was not taken in state \"\"",
                "trigger \"Sx\" on \"Player\" was not taken in state \"Left\"",
            }
            : Array.Empty<string>(), dead);
        Assert.Equal("Left", anim.CurrentState);
    }
}
