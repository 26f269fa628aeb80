/*
 * Tests a circle against an axis-aligned box by clamping the circle's centre into the box and
 * comparing the squared distance left with r squared; touching counts.
 */
using System.Numerics;

namespace Trilane.Platform;

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    internal override bool OverlapsCircle(Vector2 c, float r)
    {
        var s = transform.lossyScale;
        var half = Vector2.Abs(size * new Vector2(s.X, s.Y)) * 0.5f;
        var centre = WorldCenter;
        var nearest = Vector2.Clamp(c, centre - half, centre + half);
        return Vector2.DistanceSquared(nearest, c) <= r * r;
    }
}
