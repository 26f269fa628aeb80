using System.Numerics;

namespace Trilane.Platform;

/// <summary>A 2D body that the physics step moves by its velocity.</summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 velocity { get; set; }
    /// <summary>Multiplier of the world's gravity; 0 keeps the body floating.</summary>
    public float gravityScale { get; set; }
}

/// <summary>A 2D collider on the object's layer, found by overlap queries.</summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 offset { get; set; }
    internal Vector2 WorldCenter
    {
        get { var p = transform.TransformPoint(new Vector3(offset, 0)); return new Vector2(p.X, p.Y); }
    }
    internal abstract bool OverlapsCircle(Vector2 c, float r);
}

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

/// <summary>The 2D world: moves bodies and answers overlap-circle queries against a layer mask.</summary>
public sealed class Physics2DWorld
{
    readonly List<Rigidbody2D> bodies = new();
    readonly List<Collider2D> colliders = new();

    internal Physics2DWorld(Engine engine) { _ = engine; }

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    internal void Register(Component c)
    {
        if (c is Rigidbody2D rb) bodies.Add(rb);
        else if (c is Collider2D col) colliders.Add(col);
    }

    internal void Compact()
    {
        bodies.RemoveAll(static b => b.removed);
        colliders.RemoveAll(static c => c.removed);
    }

    internal void Step(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.removed || !b.gameObject.activeInHierarchy) continue;
            if (b.gravityScale != 0) b.velocity += Gravity * b.gravityScale * dt;
            if (b.velocity != default) b.transform.position += new Vector3(b.velocity * dt, 0);
        }
    }

    /// <summary>The first collider on a layer of <paramref name="layerMask"/> that overlaps the circle, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.removed || !c.isActiveAndEnabled) continue;
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.OverlapsCircle(point, radius)) return c;
        }
        return null;
    }
}
