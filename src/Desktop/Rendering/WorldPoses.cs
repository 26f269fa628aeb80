using System.Numerics;
using Trilane.Platform;

namespace Trilane.Desktop.Rendering;

/// <summary>An object's place in the world as the renderer uses it.</summary>
public readonly record struct WorldPose(Vector3 Position, Quaternion Rotation, Vector3 Scale, Matrix4x4 Chain)
{
    public static readonly WorldPose Root = new(Vector3.Zero, Quaternion.Identity, Vector3.One, Matrix4x4.Identity);

    /// <summary>This pose's child at the given local placement, by the same rules as <see cref="Transform"/>.</summary>
    public WorldPose Child(Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        // Points go through every level's scale, rotation and offset (Transform.TransformPoint);
        // rotations and scales multiply along the chain (Transform.rotation and lossyScale).
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        var chain = local * Chain;
        return new WorldPose(Vector3.Transform(localPosition, Chain), Quaternion.Normalize(Rotation * localRotation), Scale * localScale, chain);
    }

    /// <summary>The matrix a unit mesh is drawn with: its pivot, then scale, rotation and position.</summary>
    public Matrix4x4 DrawMatrix(Matrix4x4 pivot) =>
        pivot * Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
}

/// <summary>
/// World poses of every live object, computed once per frame by one walk down the hierarchy
/// from the roots, so a draw reads its pose instead of walking up its parents.
/// </summary>
public sealed class WorldPoses
{
    readonly Dictionary<Transform, WorldPose> poses = new(ReferenceEqualityComparer.Instance);
    readonly Stack<(Transform, WorldPose)> pending = new();

    public int Count => poses.Count;

    public void Compute(IReadOnlyList<GameObject> roots)
    {
        poses.Clear();
        for (int i = 0; i < roots.Count; i++)
        {
            var go = roots[i];
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            pending.Push((go.transform, WorldPose.Root));
        }
        while (pending.Count > 0)
        {
            var (t, parent) = pending.Pop();
            var pose = t.parent == null
                ? new WorldPose(t.localPosition, t.localRotation, t.localScale,
                    Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition))
                : parent.Child(t.localPosition, t.localRotation, t.localScale);
            poses[t] = pose;
            var children = t.Children;
            for (int c = 0; c < children.Count; c++)
            {
                var child = children[c];
                // An inactive object hides its whole subtree.
                if (child.gameObject.IsDestroyed || !child.gameObject.activeInHierarchy) continue;
                pending.Push((child, pose));
            }
        }
    }

    /// <summary>The pose from this frame's walk; one the walk did not reach is computed from the transform.</summary>
    public WorldPose Get(Transform t)
    {
        if (poses.TryGetValue(t, out var p)) return p;
        var rot = t.rotation;
        var scale = t.lossyScale;
        var pos = t.position;
        return new WorldPose(pos, rot, scale, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos));
    }
}
