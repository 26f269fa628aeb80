/*
 * Checks how a scene change is requested, when it takes place and what it leaves behind. LoadScene
 * only records a request and returns whether the scene is known; the running frame finishes, then
 * the old scene is torn down and the new one is loaded and started. Further scenes are passed to
 * TestScene.Host as a name, an optional build index and a setup function. Tests usually ask from a
 * Probe's update, step the host and inspect the engine.
 */
using System.Collections;
using Trilane.Platform;

namespace Trilane.Tests.Engine;

public class SceneChangeTests
{
    sealed class Waiter : Behaviour
    {
        public int Resumed, Called;
        public IEnumerator WaitOneSecond() { yield return new WaitForSeconds(1f); Resumed++; }
        void Later() => Called++;
        /// <summary>
        /// Starts one coroutine and one delayed call, both due after a second of game time, so a
        /// scene change can be seen to end both kinds of work.
        /// </summary>
        protected override void Start() { StartCoroutine(WaitOneSecond()); Invoke(nameof(Later), 1f); }
    }

    [Fact]
    public void AChangeAskedMidStepLetsTheStepFinishThenEndsTheOldScenesWork()
    {
        Probe asker = null!, after = null!;
        Waiter waiter = null!;
        var host = TestScene.Host(e =>
        {
            waiter = e.Create("w").Add<Waiter>();
            asker = e.Create("asker").Add<Probe>();
            after = e.Create("after").Add<Probe>();
        }, 0.25f, ("Next", 1, e => e.Create("next-root")));
        host.Step();
        // A value other than the default, so the later check can tell that the time scale carries
        // over into the new scene.
        host.Engine.Time.timeScale = 0.5f;
        asker.OnUpdate = p => Assert.True(p.Engine.LoadScene("Next"));
        int afterUpdates = after.Updates;

        host.Step();
        Assert.Equal(afterUpdates + 1, after.Updates); // the rest of the step still ran
        Assert.Equal("Next", host.Engine.SceneName);
        Assert.NotNull(host.Engine.FindObject("next-root"));
        Assert.Null(host.Engine.FindObject("asker"));
        Assert.Contains(asker.Steps, s => s.StartsWith("destroy@"));
        Assert.Equal(0.5f, host.Engine.Time.timeScale);

        // Twenty frames at half speed are 20 * 0.25 * 0.5 = 2.5 seconds of game time, so both
        // one-second waits would have ended had they survived.
        host.Step(20);
        Assert.Equal((0, 0), (waiter.Resumed, waiter.Called));
        Assert.Equal(0, host.Engine.Scheduler.TaskCount);
        Assert.Equal(0, host.Engine.Scheduler.DelayedCallCount);
    }

    [Fact]
    public void ASceneLoadedAtTheEndOfAFrameHasStartedBeforeItIsDrawn()
    {
        Probe asker = null!, next = null!;
        var host = TestScene.Host(e => asker = e.Create("asker").Add<Probe>(), 0.25f,
            ("Next", 1, e => next = e.Create("next").Add<Probe>()));
        asker.OnUpdate = p => p.Engine.LoadScene("Next");
        host.Step();
        // Between this frame and the next is when the host draws: the new scene is set up by then,
        // and its first frame step still comes in the next frame.
        Assert.Equal(new[] { "awake@1", "start@1" }, next.Steps);
        host.Step();
        Assert.Equal(new[] { "awake@1", "start@1", "fixed@2", "update@2" }, next.Steps);
    }

    [Fact]
    public void TheLastRequestOfAFrameWins()
    {
        Probe asker = null!;
        var host = TestScene.Host(e => asker = e.Create("asker").Add<Probe>(), 0.25f,
            ("A", 1, e => e.Create("a")), ("B", 2, e => e.Create("b")), ("C", null, e => e.Create("c")));
        // Mixes names and build indexes, and includes C, which has no index. The last request is
        // index 1, which is scene A, so both the name and the index are checked against it.
        asker.OnUpdate = p => { p.Engine.LoadScene("A"); p.Engine.LoadScene(2); p.Engine.LoadScene("C"); p.Engine.LoadScene(1); };
        host.Step();
        Assert.Equal("A", host.Engine.SceneName);
        Assert.Equal(1, host.Engine.SceneBuildIndex);
        Assert.Null(host.Engine.FindObject("c"));
    }

    [Theory]
    [InlineData("Nowhere", null)]
    [InlineData(null, 7)]
    public void AnUnknownSceneIsLoggedAndTheCurrentOneStays(string? name, int? index)
    {
        Probe asker = null!;
        var host = TestScene.Host(e => asker = e.Create("asker").Add<Probe>());
        asker.OnUpdate = p =>
        {
            // Each data row gives either a name or an index, so the index is read only when the
            // name is null.
            bool ok = name != null ? p.Engine.LoadScene(name) : p.Engine.LoadScene(index!.Value);
            Assert.False(ok);
            // Without this the request would repeat in each of the three frames, and the single
            // log line expected below would not hold.
            p.OnUpdate = null;
        };
        host.Step(3);
        Assert.Equal("Main", host.Engine.SceneName);
        Assert.Same(asker.gameObject, host.Engine.FindObject("asker"));
        var line = Assert.Single(host.Log.Lines);
        Assert.Contains(name ?? $"build index {index}", line);
        Assert.Contains("\"Main\"", line);
    }

    sealed class LeavesSomethingBehind : Behaviour
    {
        public Probe? Made;
        /// <summary>
        /// Creates an object while its own scene is being torn down, so the new one appears after
        /// the teardown has begun.
        /// </summary>
        protected override void OnDestroy() => Made = Engine.Create("left behind").Add<Probe>();
    }

    [Fact]
    public void WhatAnOnDestroyMakesWhileTheSceneGoesGoesWithIt()
    {
        LeavesSomethingBehind leaver = null!;
        var host = TestScene.Host(e => leaver = e.Create("host").Add<LeavesSomethingBehind>(),
            more: ("Next", null, e => e.Create("next")));
        host.Step();
        host.Engine.LoadScene("Next");
        host.Step();
        host.Step(3);
        Assert.Equal("Next", host.Engine.SceneName);
        // The three extra frames gave the object time to run, so zero updates shows that it never
        // became part of a live scene.
        Assert.Equal(0, leaver.Made!.Updates);
        Assert.Null(host.Engine.FindObject("left behind"));
        Assert.Null(host.Engine.FindComponent<Probe>());
        Assert.Equal(new[] { "next" }, host.Engine.Objects.Select(o => o.name));
    }
}
