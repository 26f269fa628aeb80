/*
 * Stores an object's pose relative to its parent and works out world values on demand by recursing
 * up the parent chain, so a moved parent shows in its descendants at once. A child's parent and
 * that parent's child list must agree, and SetParent also moves objects in and out of the engine's
 * root list. DetachChild only cuts the link: it neither makes the child a root nor adjusts its
 * local values.
 */
using System.Numerics;

namespace Trilane.Platform;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public sealed class Transform
{
    /// <summary>
    /// Shared by all childless transforms, so nothing may ever be added to it.
    /// </summary>
    static readonly List<Transform> none = new();
    // Most objects have no children; the list comes with the first one.
    List<Transform>? children;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> Children => children ?? none;
    public int childCount => children?.Count ?? 0;

    public Vector3 localPosition { get; set; }
    public Quaternion localRotation { get; set; } = Quaternion.Identity;
    public Vector3 localScale { get; set; } = Vector3.One;

    public Transform GetChild(int index) => Children[index];

    internal void DetachChild(Transform child)
    {
        children?.Remove(child);
        child.parent = null;
    }

    public Vector3 position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // The right-hand factor applies first, so the local turn comes before the parent's;
        // normalizing stops rounding errors from building up along the chain.
        get => parent == null ? localRotation : Quaternion.Normalize(parent.rotation * localRotation);
        set => localRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
    }

    /// <summary>Scale accumulated through the parents, ignoring rotation.</summary>
    public Vector3 lossyScale => parent == null ? localScale : parent.lossyScale * localScale;

    /// <summary>Local rotation as Euler angles in degrees (x, y, z).</summary>
    public Vector3 localEulerAngles
    {
        get => ToEuler(localRotation);
        set => localRotation = FromEuler(value);
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotation, then offset: with scale 2, no rotation and position (10, 0, 0),
        // the point (1, 0, 0) becomes (12, 0, 0).
        var scaled = local * localScale;
        var world = Vector3.Transform(scaled, localRotation) + localPosition;
        return parent == null ? world : parent.TransformPoint(world);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse, outermost parent first. An axis scaled to zero cannot
        // be undone and gives 0 instead of infinity or NaN.
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        var unrotated = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(
            localScale.X == 0 ? 0 : unrotated.X / localScale.X,
            localScale.Y == 0 ? 0 : unrotated.Y / localScale.Y,
            localScale.Z == 0 ? 0 : unrotated.Z / localScale.Z);
    }

    /// <summary>Moves this transform under a new parent (or to the root).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Checked before anything changes, so a refused move leaves the tree intact; a cycle would
        // make the world getters recurse without end.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An object cannot become a child of its own descendant.");

        // Read before relinking, because these getters go through the current parent.
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;

        gameObject.Engine.Ui.Detaching(this);
        if (parent != null) parent.children?.Remove(this);
        else gameObject.Engine.RemoveRoot(gameObject);

        parent = newParent;
        if (parent != null) (parent.children ??= new List<Transform>()).Add(this);
        else gameObject.Engine.AddRoot(gameObject);
        gameObject.Engine.HierarchyChanged(this);

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            // World scale 6 under a parent of scale 2 becomes local scale 3.
            var ps = parent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(
                ps.X == 0 ? 0 : worldScale.X / ps.X,
                ps.Y == 0 ? 0 : worldScale.Y / ps.Y,
                ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
        }
        gameObject.RefreshActiveInHierarchy();
    }

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Each part takes the first child of that name without backtracking: if two children are
        // called A and only the second holds B, "A/B" gives null.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.Children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        // Applied as z, then x, then y, the usual order for a y-up world.
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        const float toDeg = 180f / MathF.PI;
        // Inverse of CreateFromYawPitchRoll.
        float sinp = 2 * (q.W * q.X - q.Y * q.Z);
        // Rounding can push sinp just past 1, where Asin would give NaN, so pitch is pinned to 90
        // degrees with the sign of sinp.
        float pitch = MathF.Abs(sinp) >= 1 ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        // Atan2 gives -180 to 180 degrees, so a yaw set as 270 reads back as -90.
        float yaw = MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.X * q.X + q.Z * q.Z));
        return new Vector3(pitch * toDeg, yaw * toDeg, roll * toDeg);
    }
}
