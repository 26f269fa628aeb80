/*
 * Runs small scenes in a headless host at 0.25 s a frame and checks lifecycle order, coroutine
 * waits, trigger contacts, time scale zero and deferred removal. Host builds and loads the scene;
 * the tests then alternate Step calls with checks on Counter's fields or on a tag lookup. The step
 * counts matter, because the expected values follow from the game time they add up to.
 */
using System.Collections;
using System.Numerics;
using Trilane.Platform;

namespace Trilane.Tests.Engine;

public class SmokeTests
{
    sealed class Counter : Behaviour
    {
        public int awakes, starts, updates, fixeds, hits;
        public List<string> order = new();
        protected override void Awake() { awakes++; order.Add("awake"); }
        protected override void Start() { starts++; order.Add("start"); }
        protected override void Update() { updates++; if (updates == 1) order.Add("update"); }
        protected override void FixedUpdate() => fixeds++;
        protected override void OnTriggerEnter(Collider other) => hits++;
        public IEnumerator WaitThenMark() { yield return new WaitForSeconds(1f); order.Add("waited"); }
    }

    static HeadlessHost Host(Action<Platform.Engine> build)
    {
        var scenes = new SceneRegistry();
        scenes.Register("S", 0, build);
        return new HeadlessHost(scenes, new MemoryPreferences(), frameTime: 0.25f).Load("S");
    }

    [Fact]
    public void LifecycleTimeAndTriggersWork()
    {
        Counter? a = null, b = null;
        var host = Host(e =>
        {
            var go = e.Create("a");
            a = go.Add<Counter>();
            go.Add<BoxCollider>(c => c.isTrigger = true);
            var other = e.Create("b", null, new Vector3(3, 0, 0));
            b = other.Add<Counter>();
            other.Add<BoxCollider>();
            // At 2 units a second, the five steps before the hit checks carry b about 2.5 of the 3
            // units towards a.
            other.Add<Rigidbody>(r => r.velocity = new Vector3(-2, 0, 0));
        });
        // Loading has already run Awake, while Start waits for the first step.
        Assert.Equal(1, a!.awakes);
        Assert.Equal(0, a.starts);
        host.Step();
        Assert.Equal(new[] { "awake", "start", "update" }, a.order);
        a.StartCoroutine(a.WaitThenMark());
        // Three steps make 0.75 s, short of the 1 s wait; the fourth reaches it.
        host.Step(3);
        Assert.DoesNotContain("waited", a.order);
        host.Step();
        Assert.Contains("waited", a.order);
        Assert.Equal(1, a.hits);
        Assert.Equal(1, b!.hits);
        host.Engine.Time.timeScale = 0;
        int f = a.fixeds, u = a.updates;
        host.Step(4);
        Assert.Equal(f, a.fixeds);
        Assert.Equal(u + 4, a.updates);
        Assert.Equal(0, host.Engine.Time.deltaTime);
    }

    [Fact]
    public void RemovalTakesEffectAtEndOfFrame()
    {
        var host = Host(e => { var g = e.Create("x"); g.tag = "T"; });
        var x = host.Engine.FindWithTag("T")!;
        host.Engine.Destroy(x);
        // Destroy leaves the object findable until a step has run.
        Assert.NotNull(host.Engine.FindWithTag("T"));
        host.Step();
        Assert.Null(host.Engine.FindWithTag("T"));
    }
}
