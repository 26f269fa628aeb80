/*
 * Keeps 2D bodies and colliders in registration order, steps the bodies and searches the colliders
 * one by one. Unregister only counts removals: the entries stay listed, and are skipped through
 * their removed flag, until Compact drops them. Step moves bodies without testing for contacts.
 */
using System.Numerics;

namespace Trilane.Platform;

/// <summary>The 2D world: moves bodies and answers overlap-circle queries against a layer mask.</summary>
public sealed class Physics2DWorld : IEngineSystem
{
    readonly List<Rigidbody2D> bodies = new();
    readonly List<Collider2D> colliders = new();

    internal Physics2DWorld(Engine engine) { _ = engine; }

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    void IEngineSystem.Register(Component c)
    {
        if (c is Rigidbody2D rb) bodies.Add(rb);
        else if (c is Collider2D col) colliders.Add(col);
    }

    /// <summary>
    /// Entries removed but still listed; each count returns to zero together with its RemoveAll,
    /// which keeps ColliderCount right.
    /// </summary>
    int deadBodies, deadColliders;

    void IEngineSystem.Unregister(Component c)
    {
        if (c is Rigidbody2D) deadBodies++;
        else if (c is Collider2D) deadColliders++;
    }

    void IEngineSystem.Compact()
    {
        if (Engine.WorthClosing(deadBodies, bodies.Count)) { bodies.RemoveAll(static b => b.removed); deadBodies = 0; }
        if (Engine.WorthClosing(deadColliders, colliders.Count)) { colliders.RemoveAll(static c => c.removed); deadColliders = 0; }
    }

    void IEngineSystem.Clear()
    {
        bodies.Clear();
        colliders.Clear();
        deadBodies = deadColliders = 0;
    }

    public int ColliderCount => colliders.Count - deadColliders;

    internal void Step(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.removed || !b.gameObject.activeInHierarchy) continue;
            // Velocity changes before position, so this step's gravity already moves the body:
            // from rest, with scale 1, default gravity and dt 0.1, velocity.Y becomes -0.981 and Y
            // drops by 0.0981.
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
            // Bit n of the mask admits layer n: mask 5 admits layers 0 and 2.
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.OverlapsCircle(point, radius)) return c;
        }
        return null;
    }
}
