/*
 * Bounds a sphere with a world-space cube whose half side uses the largest absolute axis scale:
 * radius 0.5 under scale (1, -3, 2) gives 1.5.
 */
using System.Numerics;

namespace Trilane.Platform;

public sealed class SphereCollider : Collider
{
    public float radius { get; set; } = 0.5f;

    internal override void UpdateBounds()
    {
        var c = transform.TransformPoint(center);
        var s = transform.lossyScale;
        float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        Min = c - new Vector3(r);
        Max = c + new Vector3(r);
    }
}
