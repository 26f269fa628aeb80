namespace Trilane.Platform;

/// <summary>
/// The 3D world: moves bodies by their velocity, then reports trigger entries. Pairs are found
/// by sweep and prune along x, so the cost grows with the number of bodies, not its square.
/// </summary>
public sealed class PhysicsWorld
{
    readonly Engine engine;
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> colliders = new();
    Collider[] sorted = Array.Empty<Collider>();
    int sortedCount;
    HashSet<long> touching = new();
    HashSet<long> touchingNext = new();
    readonly List<(Collider a, Collider b)> entered = new();
    int nextColliderId;

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    public int BodyCount => bodies.Count;

    internal void Register(Component c)
    {
        if (c is Rigidbody rb) bodies.Add(rb);
        else if (c is Collider col) { col.ColliderId = ++nextColliderId; colliders.Add(col); }
    }

    internal void Compact()
    {
        bodies.RemoveAll(static b => b.removed);
        colliders.RemoveAll(static c => c.removed);
    }

    internal void Clear()
    {
        bodies.Clear();
        colliders.Clear();
        touching.Clear();
        touchingNext.Clear();
        sortedCount = 0;
        Array.Clear(sorted);
    }

    internal void Step(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.removed || b.isKinematic || !b.gameObject.activeInHierarchy) continue;
            if (b.velocity != default) b.transform.position += b.velocity * dt;
        }
        FindEntries();
        // Deliver after the search, so a handler that removes an object cannot disturb it.
        for (int i = 0; i < entered.Count; i++)
        {
            var (a, b) = entered[i];
            Deliver(a.gameObject, b);
            Deliver(b.gameObject, a);
        }
        entered.Clear();
    }

    static void Deliver(GameObject target, Collider other)
    {
        if (target.IsDestroyed) return;
        // By index: no enumerator per contact, and a handler may add components.
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.Flags & LifecycleFlags.Trigger) != 0 && c.isActiveAndEnabled && c.started) c.CallTrigger(other);
        }
    }

    void FindEntries()
    {
        if (sorted.Length < colliders.Count) Array.Resize(ref sorted, Math.Max(16, colliders.Count * 2));
        sortedCount = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.removed || !c.isActiveAndEnabled) continue;
            c.UpdateBounds();
            sorted[sortedCount++] = c;
        }
        InsertionSortByMinX(sorted, sortedCount);

        touchingNext.Clear();
        for (int i = 0; i < sortedCount; i++)
        {
            var a = sorted[i];
            for (int j = i + 1; j < sortedCount; j++)
            {
                var b = sorted[j];
                if (b.Min.X > a.Max.X) break;
                if (!a.isTrigger && !b.isTrigger) continue;
                if (a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y || a.Max.Z < b.Min.Z || b.Max.Z < a.Min.Z) continue;
                if (a.gameObject == b.gameObject) continue;
                // As in most engines, two volumes without any body never meet.
                if (a.attachedRigidbody == null && b.attachedRigidbody == null) continue;
                long key = PairKey(a.ColliderId, b.ColliderId);
                touchingNext.Add(key);
                if (!touching.Contains(key)) entered.Add((a, b));
            }
        }
        (touching, touchingNext) = (touchingNext, touching);
    }

    static long PairKey(int x, int y) => x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;

    // Frame to frame the order barely changes, so insertion sort is close to linear.
    static void InsertionSortByMinX(Collider[] a, int n)
    {
        for (int i = 1; i < n; i++)
        {
            var v = a[i];
            float key = v.Min.X;
            int j = i - 1;
            while (j >= 0 && a[j].Min.X > key) { a[j + 1] = a[j]; j--; }
            a[j + 1] = v;
        }
    }
}
