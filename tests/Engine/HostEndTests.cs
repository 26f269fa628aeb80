/*
 * Drives a headless host frame by frame to check shutdown, the loop's stop condition, focus
 * changes and animation in unscaled time. Each test builds its scene through TestScene.Host, acts
 * on the host or engine, then steps and looks at the outcome. Input state and animation move only
 * with a step, so the order of action, step and assertion matters.
 */
using System.Numerics;
using Trilane.Platform;

namespace Trilane.Tests.Engine;

/// <summary>What the engine offers a host that is ending or has lost its window's focus, and animators that play through a freeze.</summary>
public class HostEndTests
{
    [Fact]
    public void ShutdownLeavesTheSceneAsASceneChangeDoes()
    {
        Probe probe = null!;
        var host = TestScene.Host(e => probe = e.Create("thing").Add<Probe>());
        host.Step();
        host.Engine.Shutdown();
        Assert.Contains(probe.Steps, s => s.StartsWith("destroy"));
        Assert.Empty(host.Engine.Roots);
        Assert.Equal("", host.Engine.SceneName);
        // Twice is once.
        host.Engine.Shutdown();
    }

    [Fact]
    public void ALoopStopsWhenItsHostSaysSo()
    {
        var host = TestScene.Host(e => e.Create("thing"));
        int asked = 0;
        // The condition is false for its first five calls and true on the sixth, so five frames
        // run out of the hundred allowed.
        Assert.Equal(5, host.Loop.Run(100, stop: () => ++asked > 5));
        Assert.Equal(100, host.Loop.Run(100));
    }

    [Fact]
    public void TheFocusReachesTheNextFrame()
    {
        var host = TestScene.Host(e => e.Create("thing"));
        host.Step();
        Assert.True(host.Input.HasFocus);
        host.Focus(false);
        // The change is only queued: Input keeps the old value until a step takes it in.
        Assert.True(host.Input.HasFocus);
        host.Step();
        Assert.False(host.Input.HasFocus);
        host.Step();
        Assert.False(host.Input.HasFocus);
        host.Focus(true).Step();
        Assert.True(host.Input.HasFocus);
    }

    [Fact]
    public void AnAnimatorInRealTimePlaysWhileTheWorldIsFrozen()
    {
        var slide = new AnimationClip("slide", 1f,
            new AnimationTrack("", AnimProperty.LocalPosition, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(-2, 0, 0))) { Smooth = false });
        Animator real = null!, game = null!;
        var host = TestScene.Host(e =>
        {
            real = e.Create("real").Add<Animator>(a => { a.controller = new AnimatorController("Slide").State("Slide", slide); a.UnscaledTime = true; });
            game = e.Create("game").Add<Animator>(a => a.controller = new AnimatorController("Slide").State("Slide", slide));
        });
        host.Engine.Time.timeScale = 0;
        host.Step(2);
        // Two quarter-second frames are half of the one-second clip, and half of the way to -2 is
        // -1. The other animator follows the frozen game time and stays at 0.
        Assert.Equal(-1f, real.transform.localPosition.X, 3);
        Assert.Equal(0f, game.transform.localPosition.X, 3);
    }
}
