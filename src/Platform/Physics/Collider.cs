using System.Numerics;

namespace Trilane.Platform;

/// <summary>A 3D volume. Trigger volumes report bodies that enter them; overlap tests are axis-aligned.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger { get; set; }
    public Vector3 center { get; set; }

    internal int ColliderId;
    /// <summary>Place in the physics world's collider list.</summary>
    internal int PhysicsIndex;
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
