using System.Numerics;

namespace Trilane.Platform;

/// <summary>A 3D volume. Trigger volumes report bodies that enter them; overlap tests are axis-aligned.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger { get; set; }
    public Vector3 center { get; set; }

    internal int ColliderId;
    internal bool InPhysics;
    internal Vector3 Min, Max;

    public Rigidbody? attachedRigidbody => gameObject.GetComponent<Rigidbody>() ?? FindParentBody();

    Rigidbody? FindParentBody()
    {
        for (var p = transform.parent; p != null; p = p.parent)
        {
            var rb = p.gameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    /// <summary>World-space box of this volume, refreshed each physics step.</summary>
    internal abstract void UpdateBounds();

    public (Vector3 min, Vector3 max) Bounds { get { UpdateBounds(); return (Min, Max); } }
}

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
