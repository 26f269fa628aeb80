using System.Numerics;

namespace Trilane.Platform;

public sealed class BoxCollider : Collider
{
    public Vector3 size { get; set; } = Vector3.One;

    internal override void UpdateBounds()
    {
        var t = transform;
        Vector3 c, scale;
        if (t.parent == null)
        {
            // The usual case for what moves down the track: no parent to walk up.
            scale = t.localScale;
            c = t.localPosition + (center == default ? default : Vector3.Transform(center * scale, t.localRotation));
        }
        else
        {
            c = t.TransformPoint(center);
            scale = t.lossyScale;
        }
        var half = Vector3.Abs(size * scale) * 0.5f;
        Min = c - half;
        Max = c + half;
    }
}
