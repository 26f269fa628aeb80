using System.Numerics;
using Trilane.Platform;

namespace Trilane.Tests.Engine;

public class AnimatorTests
{
    [Fact]
    public void ATriggerSwitchesStateAndTheClipMovesInGameTime()
    {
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

        host.Engine.Time.timeScale = 0;
        host.Step(10);
        Assert.Equal(-0.5f, anim.transform.localPosition.X, 3);

        host.Engine.Time.timeScale = 1;
        host.Step(2);
        Assert.Equal(-1.5f, anim.transform.localPosition.X, 3);
        host.Step(2);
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
        foreach (var t in fired.Split(',')) anim.SetTrigger(t);
        host.Step();
        Assert.Equal(ends, anim.CurrentState);
        host.Step(3);
        Assert.Equal(ends, anim.CurrentState);
    }
}
