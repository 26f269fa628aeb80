/*
 * Reports overlap when the centres lie no further apart than the summed radii, this one scaled by
 * the larger absolute axis.
 */
using System.Numerics;

namespace Trilane.Platform;

public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    internal override bool OverlapsCircle(Vector2 c, float r)
    {
        var s = transform.lossyScale;
        float rr = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) + r;
        return Vector2.DistanceSquared(WorldCenter, c) <= rr * rr;
    }
}
