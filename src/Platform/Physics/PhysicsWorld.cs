namespace Trilane.Platform;

/// <summary>
/// The 3D world: moves bodies by their velocity, then reports trigger entries. Pairs are found
/// by sweep and prune along the axis on which the colliders spread furthest (the track's length,
/// not its three lanes), so the cost grows with the number of bodies, not its square. The boxes
/// live in one flat array kept in order along that axis from step to step: bodies move little
/// per step, so re-sorting it is close to linear, and the sweep reads memory in order however
/// many objects there are.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    readonly Engine engine;
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> colliders = new();
    Box[] boxes = new Box[16];   // in order along the sweep axis
    int[] slot = new int[16];    // slot[i]: where the box of colliders[i] stands in boxes
    int[] remap = new int[16];
    int count;
    // The last `fresh` boxes are new colliders, not yet merged into the order.
    int fresh;
    Box[] mergeBuffer = new Box[16];
    int axis; // 0 x, 1 y, 2 z
    bool axisChanged;
    // Which colliders have a body changes only when bodies or colliders come or objects are
    // reparented, so it is worked out again only for the colliders below what changed.
    readonly List<Collider> bodyUnknown = new();
    int deadBodies, deadColliders;
    HashSet<long> touching = new();
    HashSet<long> touchingNext = new();
    readonly List<(Collider a, Collider b)> entered = new();
    int nextColliderId;

    struct Box
    {
        public float Lo, Hi, MinX, MaxX, MinY, MaxY, MinZ, MaxZ;
        public int Index, Id, ObjectId; // Index: into colliders
        public bool Active, Trigger, HasBody;
    }

    sealed class ByLo : IComparer<Box>
    {
        public static readonly ByLo Instance = new();
        public int Compare(Box x, Box y) => x.Lo.CompareTo(y.Lo);
    }

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    void IEngineSystem.Register(Component c)
    {
        if (c is Rigidbody rb)
        {
            bodies.Add(rb);
            MarkBodiesUnknown(rb.transform);
        }
        else if (c is Collider col)
        {
            col.ColliderId = ++nextColliderId;
            col.PhysicsIndex = colliders.Count;
            colliders.Add(col);
            int n = colliders.Count;
            if (boxes.Length < n)
            {
                Array.Resize(ref boxes, n * 2);
                Array.Resize(ref slot, n * 2);
                Array.Resize(ref remap, n * 2);
            }
            // At the end for now; the next step merges the new ones into their places.
            boxes[count] = new Box { Index = n - 1 };
            slot[n - 1] = count++;
            fresh++;
            bodyUnknown.Add(col);
        }
    }

    void IEngineSystem.Unregister(Component c)
    {
        if (c is Rigidbody) deadBodies++;
        else if (c is Collider) deadColliders++;
    }

    void IEngineSystem.Compact()
    {
        if (Engine.WorthClosing(deadBodies, bodies.Count)) { bodies.RemoveAll(static b => b.removed); deadBodies = 0; }
        if (!Engine.WorthClosing(deadColliders, colliders.Count)) return;
        deadColliders = 0;
        int n = colliders.Count, kept = 0;
        for (int i = 0; i < n; i++)
        {
            if (colliders[i].removed) { remap[i] = -1; continue; }
            remap[i] = kept++;
        }
        // Keep the order along the axis, dropping the removed ones; new ones stay at the end.
        int o = 0, freshKept = 0, freshFrom = count - fresh;
        for (int k = 0; k < count; k++)
        {
            int m = remap[boxes[k].Index];
            if (m < 0) continue;
            if (k >= freshFrom) freshKept++;
            boxes[o] = boxes[k];
            boxes[o].Index = m;
            slot[m] = o;
            o++;
        }
        count = o;
        fresh = freshKept;
        colliders.RemoveAll(static c => c.removed);
        for (int i = 0; i < colliders.Count; i++) colliders[i].PhysicsIndex = i;
    }

    /// <summary>An object moved to another parent: the colliders below it may have gained or lost a body.</summary>
    internal void HierarchyChanged(Transform moved) => MarkBodiesUnknown(moved);

    void MarkBodiesUnknown(Transform t)
    {
        var list = t.gameObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider c && !c.removed) bodyUnknown.Add(c);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) MarkBodiesUnknown(children[i]);
    }

    void IEngineSystem.Clear()
    {
        bodies.Clear();
        colliders.Clear();
        bodyUnknown.Clear();
        count = 0;
        fresh = 0;
        deadBodies = deadColliders = 0;
        touching.Clear();
        touchingNext.Clear();
        // Each scene starts sweeping along x: what the last scene left must not reach the next.
        axis = 0;
        axisChanged = false;
    }

    internal void Step(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.isKinematic || !b.isActiveAndEnabled) continue;
            var v = b.velocity;
            if (v == default) continue;
            var t = b.transform;
            // A body at the root moves in its own coordinates; under a parent it goes through the world position.
            if (t.parent == null) t.localPosition += v * dt;
            else t.position += v * dt;
        }
        FindEntries();
        // Deliver after the search, so a handler that removes an object cannot disturb it.
        for (int i = 0; i < entered.Count; i++)
        {
            var (a, b) = entered[i];
            // Something already on its way out this frame (a coin just collected) touches nothing more.
            if (Leaving(a.gameObject) || Leaving(b.gameObject)) continue;
            Deliver(a.gameObject, b);
            if (Leaving(a.gameObject) || Leaving(b.gameObject)) continue;
            Deliver(b.gameObject, a);
        }
        entered.Clear();
    }

    static bool Leaving(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.IsDestroyRequested) return true;
        return false;
    }

    static void Deliver(GameObject target, Collider other)
    {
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
        int n = colliders.Count;
        var lo = new System.Numerics.Vector3(float.MaxValue);
        var hi = new System.Numerics.Vector3(float.MinValue);
        var bx = boxes;
        for (int i = 0; i < bodyUnknown.Count; i++)
        {
            var c = bodyUnknown[i];
            if (!c.removed) bx[slot[c.PhysicsIndex]].HasBody = c.attachedRigidbody != null;
        }
        bodyUnknown.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            ref var box = ref bx[slot[i]];
            box.Active = c.isActiveAndEnabled;
            // A collider that is off keeps its last box, so the order stays valid around it.
            if (!box.Active) continue;
            c.UpdateBounds();
            box.MinX = c.Min.X; box.MaxX = c.Max.X;
            box.MinY = c.Min.Y; box.MaxY = c.Max.Y;
            box.MinZ = c.Min.Z; box.MaxZ = c.Max.Z;
            box.Trigger = c.isTrigger;
            box.Id = c.ColliderId;
            box.ObjectId = c.ObjectId;
            var centre = (c.Min + c.Max) * 0.5f;
            lo = System.Numerics.Vector3.Min(lo, centre);
            hi = System.Numerics.Vector3.Max(hi, centre);
        }
        ChooseAxis(hi - lo);
        for (int k = 0; k < count; k++)
        {
            ref var box = ref bx[k];
            if (!box.Active) continue;
            (box.Lo, box.Hi) = axis switch { 0 => (box.MinX, box.MaxX), 1 => (box.MinY, box.MaxY), _ => (box.MinZ, box.MaxZ) };
        }
        int firstMoved = SortBoxes();
        for (int k = firstMoved; k < count; k++) slot[bx[k].Index] = k;

        touchingNext.Clear();
        for (int oi = 0; oi < count; oi++)
        {
            ref readonly var a = ref bx[oi];
            if (!a.Active) continue;
            for (int oj = oi + 1; oj < count; oj++)
            {
                ref readonly var b = ref bx[oj];
                if (b.Lo > a.Hi) break;
                if (!b.Active || (!a.Trigger && !b.Trigger)) continue;
                if (a.MaxY < b.MinY || b.MaxY < a.MinY || a.MaxZ < b.MinZ || b.MaxZ < a.MinZ || a.MaxX < b.MinX || b.MaxX < a.MinX) continue;
                // As in most engines, two volumes without any body never meet.
                if (!a.HasBody && !b.HasBody) continue;
                if (a.ObjectId == b.ObjectId) continue;
                long key = PairKey(a.Id, b.Id);
                touchingNext.Add(key);
                // Only a new contact needs the colliders themselves.
                if (!touching.Contains(key)) entered.Add((colliders[a.Index], colliders[b.Index]));
            }
        }
        (touching, touchingNext) = (touchingNext, touching);
    }

    static long PairKey(int x, int y) => x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;

    // Switch only when another axis is clearly longer, so a square field does not flip every step.
    void ChooseAxis(System.Numerics.Vector3 spread)
    {
        if (!(spread.X >= 0)) return; // no active collider
        float current = axis == 0 ? spread.X : axis == 1 ? spread.Y : spread.Z;
        int best = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Z >= spread.Y ? 2 : 1;
        float bestSpread = best == 0 ? spread.X : best == 1 ? spread.Y : spread.Z;
        if (best != axis && bestSpread > current * 1.5f + 1f) { axis = best; axisChanged = true; }
    }

    // Step to step the order barely changes, so insertion sort is close to linear; new boxes are
    // sorted among themselves and merged in, so one costs its place, not a walk from the end; after
    // an axis change it starts over with a full sort. Returns the first place that changed (count
    // when none did).
    int SortBoxes()
    {
        var a = boxes;
        if (axisChanged)
        {
            axisChanged = false;
            fresh = 0;
            Array.Sort(a, 0, count, ByLo.Instance);
            return 0;
        }
        int settled = count - fresh;
        int first = count;
        for (int i = 1; i < settled; i++)
        {
            if (a[i - 1].Lo <= a[i].Lo) continue;
            var v = a[i];
            int j = i - 1;
            while (j >= 0 && a[j].Lo > v.Lo) { a[j + 1] = a[j]; j--; }
            a[j + 1] = v;
            first = Math.Min(first, j + 1);
        }
        if (fresh > 0)
        {
            int f = fresh;
            fresh = 0;
            if (mergeBuffer.Length < f) mergeBuffer = new Box[Math.Max(f, mergeBuffer.Length * 2)];
            Array.Copy(a, settled, mergeBuffer, 0, f);
            Array.Sort(mergeBuffer, 0, f, ByLo.Instance);
            // Merge from the back: only the boxes beyond the smallest new one move.
            int i = settled - 1, j = f - 1, k = count - 1;
            while (j >= 0)
            {
                if (i >= 0 && a[i].Lo > mergeBuffer[j].Lo) a[k--] = a[i--];
                else a[k--] = mergeBuffer[j--];
            }
            first = Math.Min(first, k + 1);
        }
        return first;
    }
}
