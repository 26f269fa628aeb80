/*
 * Runs iterator tasks and delayed method calls on the engine's game clock. Starting a task runs it
 * to its first yield, where Step records what it waits for; RunDue then fires due calls and steps
 * the tasks whose wait is over. Stopping or cancelling only sets a flag, because a loop may be
 * going through the lists at that moment, and RunDue drops flagged entries after each pass. An
 * owner's Scheduled counts its entries in both lists, so code that adds or drops entries must keep
 * it in step.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Trilane.Platform;

/// <summary>
/// Waiting tasks (iterators) and delayed calls of the current scene. Both run on game time, so
/// at time scale 0 waits in seconds and delayed calls stand still while one-frame waits go on.
/// </summary>
public sealed class Scheduler
{
    // Tolerance for sums of frame times that should meet a wait exactly (0.6 s at 1/60 s frames).
    const double Epsilon = 1e-6;

    readonly Engine engine;
    readonly List<Coroutine> tasks = new();
    readonly List<DelayedCall> calls = new();
    /// <summary>
    /// Shared by all schedulers; a failed lookup is stored as null, so it is not searched again.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();

    internal Scheduler(Engine engine) => this.engine = engine;

    public int TaskCount => tasks.Count;
    public int DelayedCallCount => calls.Count;

    /// <summary>The web requests running tasks wait for that have not been answered yet.</summary>
    public IReadOnlyList<WebRequest> AwaitedRequests()
    {
        List<WebRequest>? waiting = null;
        foreach (var t in tasks)
            if (!t.IsFinished && t.Web is { isDone: false } r) (waiting ??= new()).Add(r);
        return waiting ?? (IReadOnlyList<WebRequest>)Array.Empty<WebRequest>();
    }

    public Coroutine Start(Component owner, IEnumerator routine, string? name)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine, name);
        // The handle comes back finished, so a task that waits for it is not held up.
        if (owner.removed) { co.IsFinished = true; return co; }
        // A task runs at once up to its first yield.
        if (Advance(co)) { tasks.Add(co); owner.Scheduled++; }
        return co;
    }

    public Coroutine? StartByName(Component owner, string methodName, object?[] args)
    {
        var m = Find(owner.GetType(), methodName);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
            throw new MissingMethodException(owner.GetType().Name, methodName);
        var ps = m.GetParameters();
        // Arguments beyond the parameters are ignored and missing ones become zero or null: a
        // method taking (int, string) and given only 5 gets 5 and null.
        var full = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
            full[i] = i < args.Length ? args[i] : (ps[i].ParameterType.IsValueType ? Activator.CreateInstance(ps[i].ParameterType) : null);
        var routine = (IEnumerator)m.Invoke(owner, full)!;
        return Start(owner, routine, methodName);
    }

    public void Invoke(Component owner, string methodName, float delay)
    {
        var m = Find(owner.GetType(), methodName);
        if (m == null || m.GetParameters().Length != 0)
            throw new MissingMethodException(owner.GetType().Name, methodName);
        // A negative delay counts as zero, and even then the call waits for a pass of RunDue.
        calls.Add(new DelayedCall(owner, m, engine.Time.time + Math.Max(0f, delay)));
        owner.Scheduled++;
    }

    public void CancelInvoke(Component owner, string methodName)
    {
        foreach (var c in calls)
            if (c.Owner == owner && c.Method.Name == methodName) c.Cancelled = true;
    }

    /// <summary>Ends one task where it stands.</summary>
    public void Stop(Coroutine? task)
    {
        if (task != null) task.IsFinished = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var t in tasks)
            if (t.Owner == owner) t.IsFinished = true;
    }

    public bool IsInvoking(Component owner, string methodName)
    {
        foreach (var c in calls)
            if (!c.Cancelled && c.Owner == owner && c.Method.Name == methodName) return true;
        return false;
    }

    /// <summary>
    /// Climbs the base types one by one because GetMethod does not return a base type's private
    /// methods; the most derived declaration wins. Two overloads in one type make GetMethod throw
    /// AmbiguousMatchException.
    /// </summary>
    static MethodInfo? Find(Type type, string name) => methods.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m != null) return m;
        }
        return null;
    });

    /// <summary>Runs due delayed calls, then tasks whose wait is over. Work added meanwhile waits for the next frame.</summary>
    internal void RunDue()
    {
        // With the tolerance, a call due at 0.6 runs when the summed clock reads 0.5999995, since
        // 0.6 is not above 0.6000005.
        double now = engine.Time.time + Epsilon;
        int n = calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = calls[i];
            if (c.Cancelled || c.Due > now) continue;
            // Marked before it runs, so IsInvoking no longer counts this entry during the call,
            // and a call that throws is not run twice.
            c.Cancelled = true;
            if (c.Owner.removed) continue;
            try { c.Method.Invoke(c.Owner, null); }
            catch (System.Reflection.TargetInvocationException e) when (engine.ContainErrors)
            {
                engine.ReportError(e.InnerException ?? e, c.Owner);
            }
            engine.AfterCallback();
        }
        // Closes the gaps in place and keeps the order: of A, B (cancelled), C, the entries A and
        // C move to slots 0 and 1 and the tail is cut. It goes to calls.Count, not n, so calls
        // added by callbacks are kept.
        int kept = 0;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Cancelled) c.Owner.Scheduled--;
            else calls[kept++] = c;
        }
        calls.RemoveRange(kept, calls.Count - kept);

        int frame = engine.Time.frameCount;
        n = tasks.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tasks[i];
            if (t.IsFinished) continue;
            if (t.Owner.removed) { t.IsFinished = true; continue; }
            // The count n includes tasks that the delayed calls above have just started, and this
            // check holds them back: one started in frame 10 has ResumeFrame 11.
            if (frame < t.ResumeFrame) continue;
            if (t.Web != null) { if (!t.Web.isDone) continue; }
            else if (t.Inner != null) { if (!t.Inner.IsFinished) continue; }
            else if (t.WakeTime > now) continue;
            if (!Advance(t)) t.IsFinished = true;
        }
        kept = 0;
        for (int i = 0; i < tasks.Count; i++)
        {
            var t = tasks[i];
            if (t.IsFinished) t.Owner.Scheduled--;
            else tasks[kept++] = t;
        }
        tasks.RemoveRange(kept, tasks.Count - kept);
    }

    /// <summary>Steps a task to its next yield; false once it has ended.</summary>
    bool Advance(Coroutine co)
    {
        // With ContainErrors, an exception from the routine or from a yield that Step rejects is
        // reported and ends this task alone; otherwise it reaches the caller. AfterCallback runs
        // either way.
        try { return Step(co); }
        catch (Exception e) when (engine.ContainErrors)
        {
            engine.ReportError(e, co.Owner);
            co.IsFinished = true;
            return false;
        }
        finally { engine.AfterCallback(); }
    }

    bool Step(Coroutine co)
    {
        if (co.IsFinished || !co.Routine.MoveNext()) { co.IsFinished = true; return false; }
        if (co.IsFinished) return false; // stopped from inside its own step
        co.ResumeFrame = engine.Time.frameCount + 1;
        // Old waits must go: RunDue tests Web first, so an answered request left here would cut a
        // following WaitForSeconds short.
        co.Web = null;
        co.Inner = null;
        co.WakeTime = double.NegativeInfinity;
        switch (co.Routine.Current)
        {
            case null:
                break;
            case WaitForSeconds w:
                // Yielding 0.5 s at time 2 wakes the task at 2.5; zero or negative seconds still
                // wait for ResumeFrame.
                co.WakeTime = engine.Time.time + w.Seconds;
                break;
            case WebRequest r:
                co.Web = r;
                break;
            case Coroutine inner:
                // Resumes once the other task has ended: in that frame when it ends first in the list, else the next.
                if (inner == co) throw new InvalidOperationException($"Task {co.Name ?? co.Owner.GetType().Name} cannot wait for itself.");
                co.Inner = inner;
                break;
            default:
                throw new InvalidOperationException(
                    $"Task {co.Name ?? co.Owner.GetType().Name} yielded {co.Routine.Current.GetType().Name}, which no task may wait for.");
        }
        return true;
    }

    internal void RemoveOwnedBy(Component owner)
    {
        // Most removed components (what comes down the track) never scheduled anything.
        if (owner.Scheduled == 0) return;
        foreach (var t in tasks) if (t.Owner == owner) t.IsFinished = true;
        foreach (var c in calls) if (c.Owner == owner) c.Cancelled = true;
    }

    internal void Clear()
    {
        // Handles kept elsewhere must read as ended, and the counters are reset here because
        // RunDue will not meet these entries again.
        foreach (var t in tasks) { t.IsFinished = true; t.Owner.Scheduled = 0; }
        foreach (var c in calls) c.Owner.Scheduled = 0;
        tasks.Clear();
        calls.Clear();
    }

    sealed class DelayedCall
    {
        public DelayedCall(Component owner, MethodInfo method, double due) { Owner = owner; Method = method; Due = due; }
        public Component Owner { get; }
        public MethodInfo Method { get; }
        public double Due { get; }
        public bool Cancelled;
    }
}
