/*
 * Checks when a behaviour's callbacks run, from creation through waking, starting, switching off
 * and failing. Probe notes callbacks with the frame number, so "awake@4" means Awake ran while the
 * frame count was 4. Waking happens at once when an object becomes active, while Start waits for
 * the scene load to finish or for the next frame. The second class covers objects built inside
 * Awake and exceptions thrown by updates, delayed calls and coroutines.
 */
using Trilane.Platform;

namespace Trilane.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void StartRunsOnceBeforeTheFirstPhysicsAndFrameStep()
    {
        Probe p = null!;
        // An object of a loaded scene starts with the load, before the scene is first drawn.
        var host = TestScene.Host(e => p = e.Create("p").Add<Probe>());
        Assert.Equal(new[] { "awake@0", "start@0" }, p.Steps);
        host.Step(5);
        // Five frames leave one "fixed" and one "update" entry because Probe lists only the first
        // of each; the Updates counter holds the running total.
        Assert.Equal(new[] { "awake@0", "start@0", "fixed@1", "update@1" }, p.Steps);
    }

    [Fact]
    public void AnObjectCreatedInactiveWakesAndStartsOnlyOnceShown()
    {
        Probe p = null!;
        GameObject holder = null!;
        var host = TestScene.Host(e =>
        {
            holder = e.Create("holder");
            holder.SetActive(false);
            p = e.Create("p", holder).Add<Probe>();
        });
        host.Step(4);
        Assert.Empty(p.Steps);
        Assert.Equal(0, p.Updates);

        holder.SetActive(true); // between frames, as a button handler would
        // SetActive wakes the object inside the call, still at frame count 4, whereas Start is
        // held back until frame 5.
        Assert.Equal(new[] { "awake@4" }, p.Steps);
        host.Step();
        Assert.Equal(new[] { "awake@4", "start@5", "fixed@5", "update@5" }, p.Steps);

        holder.SetActive(false);
        holder.SetActive(true);
        host.Step(2);
        Assert.Single(p.Steps, s => s.StartsWith("awake"));
        Assert.Single(p.Steps, s => s.StartsWith("start"));
    }

    [Fact]
    public void AnObjectCreatedDuringAFrameStartsBeforeItsFirstUpdateInTheNextFrame()
    {
        Probe spawner = null!, spawned = null!;
        var host = TestScene.Host(e => spawner = e.Create("spawner").Add<Probe>());
        // The handler clears itself so that only one object is spawned, in frame 1.
        spawner.OnUpdate = s => { spawned = s.Engine.Create("new").Add<Probe>(); s.OnUpdate = null; };
        host.Step(3);
        Assert.Equal(new[] { "awake@1", "start@2", "fixed@2", "update@2" }, spawned.Steps);
    }

    sealed class Switchable : Behaviour
    {
        public int Updates, Fixed;
        public string Memory = "";
        protected override void Update() => Updates++;
        protected override void FixedUpdate() => Fixed++;
    }

    [Fact]
    public void ASwitchedOffComponentSkipsItsStepsAndKeepsItsFields()
    {
        Switchable s = null!;
        var host = TestScene.Host(e => s = e.Create("s").Add<Switchable>());
        host.Step(2);
        s.Memory = "kept";
        int u = s.Updates, f = s.Fixed;
        s.enabled = false;
        host.Step(4);
        Assert.Equal((u, f, "kept"), (s.Updates, s.Fixed, s.Memory));
        s.enabled = true;
        host.Step();
        Assert.Equal(u + 1, s.Updates);
        // A frame may hold several physics steps, so Fixed is only required to grow, while Updates
        // must rise by exactly one.
        Assert.True(s.Fixed > f);
    }
}

public class WakingTests
{
    sealed class Grower : Behaviour
    {
        public Probe? Added;
        public GameObject? Child;
        protected override void Awake()
        {
            // Awake runs here while the holder's objects are being woken, so the component and the
            // child are added in the middle of that pass. Both must still be woken once and
            // started in the next frame.
            Added = gameObject.Add<Probe>();
            Child = Engine.Create("grown", gameObject);
            Child.Add<Probe>();
        }
    }

    [Fact]
    public void AnAwakeThatAddsComponentsAndChildrenWorksWhenTheObjectIsShownLater()
    {
        Grower g = null!;
        GameObject holder = null!;
        var host = TestScene.Host(e =>
        {
            holder = e.Create("holder");
            holder.SetActive(false);
            g = e.Create("grower", holder).Add<Grower>();
        });
        holder.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "awake@0", "start@1", "fixed@1", "update@1" }, g.Added!.Steps);
        Assert.Equal(new[] { "awake@0", "start@1", "fixed@1", "update@1" }, g.Child!.GetComponent<Probe>()!.Steps);
    }

    sealed class Faulty : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("broken on purpose");
        public void Later() => throw new InvalidOperationException("late and broken");
        /// <summary>
        /// The yield moves the throw to a later resume, so it surfaces in the scheduler's run and
        /// not at the first advance of the enumerator.
        /// </summary>
        public System.Collections.IEnumerator Task() { yield return null; throw new InvalidOperationException("task broken"); }
    }

    [Fact]
    public void AContainedFaultIsLoggedOnceAndTheFrameGoesOn()
    {
        Probe after = null!;
        Faulty faulty = null!;
        var host = TestScene.Host(e =>
        {
            faulty = e.Create("faulty").Add<Faulty>();
            // Created after the faulty object, so its count of 5 shows that a throwing Update does
            // not cut the frame short for others.
            after = e.Create("after").Add<Probe>();
        });
        host.Engine.ContainErrors = true;
        faulty.Invoke(nameof(Faulty.Later), 0);
        faulty.StartCoroutine(faulty.Task());
        host.Step(5);
        Assert.Equal(5, after.Updates);
        // Update throws in all five frames, but the log keeps a single line for it.
        Assert.Single(host.Log.Lines, l => l.Contains("broken on purpose"));
        Assert.Single(host.Log.Lines, l => l.Contains("late and broken"));
        Assert.Single(host.Log.Lines, l => l.Contains("task broken"));
        // A coroutine that threw is dropped from the scheduler and not resumed.
        Assert.Equal(0, host.Engine.Scheduler.TaskCount);

        host.Engine.ContainErrors = false;
        // With containment off, the same Update exception passes out of Step to the caller.
        Assert.Throws<InvalidOperationException>(() => host.Step());
    }
}
