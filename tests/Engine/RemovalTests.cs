/*
 * Checks that destroying an object is delayed to the end of the frame and then takes its children,
 * coroutines and delayed calls along. Ticker supplies the work to be cancelled: an endless
 * coroutine and a call due after one second. Probes request the removal from inside their own
 * update, and what can still be found is compared during that frame and after it.
 */
using System.Collections;
using Trilane.Platform;

namespace Trilane.Tests.Engine;

public class RemovalTests
{
    sealed class Ticker : Behaviour
    {
        public int Ticks, Calls;
        public IEnumerator Tick() { while (true) { Ticks++; yield return null; } }
        void Ping() => Calls++;
        public void Begin() { StartCoroutine(Tick()); Invoke(nameof(Ping), 1f); }
    }

    [Fact]
    public void ARemovedObjectLastsTheFrameThenGoesWithChildrenTasksAndCalls()
    {
        Probe first = null!, later = null!;
        Ticker childTicker = null!;
        var seen = new List<string>();
        var host = TestScene.Host(e =>
        {
            first = e.Create("first").Add<Probe>();
            var parent = e.Create("parent");
            parent.tag = "Doomed";
            var child = e.Create("child", parent);
            child.tag = "DoomedChild";
            childTicker = child.Add<Ticker>();
            later = e.Create("later").Add<Probe>();
        });
        host.Step();
        childTicker.Begin();
        int ticks = childTicker.Ticks;

        // "first" was created before "later" and updates before it, so the removal is already
        // requested when "later" searches. The handler clears itself because the tag finds nothing
        // in later frames.
        first.OnUpdate = p => { p.Engine.Destroy(p.Engine.FindWithTag("Doomed")); p.OnUpdate = null; };
        later.OnUpdate = p =>
        {
            seen.Add($"tag:{p.Engine.FindWithTag("Doomed")?.name}");
            seen.Add($"child:{p.Engine.FindWithTag("DoomedChild")?.name}");
            seen.Add($"name:{p.Engine.FindObject("child")?.name}");
        };
        host.Step();
        Assert.Equal(new[] { "tag:parent", "child:child", "name:child" }, seen);
        int ticksAtRemoval = childTicker.Ticks;
        Assert.True(ticksAtRemoval > ticks);

        seen.Clear();
        // Eight frames are two seconds, well past the one-second delay of Ping, so Calls staying
        // at 0 shows that the call was cancelled.
        host.Step(8);
        // The handler adds three entries per frame, so these come from the first frame after the
        // removal. A null name prints as nothing.
        Assert.Equal(new[] { "tag:", "child:", "name:" }, seen.Take(3));
        Assert.Null(host.Engine.FindObject("parent"));
        Assert.Equal(ticksAtRemoval, childTicker.Ticks);
        Assert.Equal(0, childTicker.Calls);
        Assert.Equal(0, host.Engine.Scheduler.TaskCount);
        Assert.Equal(0, host.Engine.Scheduler.DelayedCallCount);
    }

    [Fact]
    public void RemovalRunsOnDestroyAtTheEndOfTheFrame()
    {
        Probe doomed = null!;
        var host = TestScene.Host(e => doomed = e.Create("d").Add<Probe>());
        host.Step();
        doomed.OnUpdate = p => p.Engine.Destroy(p.gameObject);
        host.Step();
        Assert.Contains("destroy@2", doomed.Steps);
        Assert.Equal(2, doomed.Updates); // it still ran its frame step in the frame it was removed
        host.Step(3);
        Assert.Equal(2, doomed.Updates);
    }
}
