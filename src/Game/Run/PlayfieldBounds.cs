using System.Numerics;
using Trilane.Platform;

namespace Trilane.Game.Run;

/// <summary>
/// Keeps a 2D body inside a rectangle (the part of the world the camera shows). It steps after
/// the body's controller has set the velocity and trims it so the move ends on the edge, never
/// past it: the 2D world moves bodies but has no walls of its own.
/// </summary>
public sealed class PlayfieldBounds : Behaviour
{
    public Rigidbody2D? Body;
    public Vector2 Min = new(-10, -10);
    public Vector2 Max = new(10, 10);

    protected override void Awake() => Body ??= GetComponent<Rigidbody2D>();

    protected override void FixedUpdate()
    {
        if (Body == null) return;
        float dt = Time.fixedDeltaTime;
        var p = Body.transform.position;
        var v = Body.velocity;
        Body.velocity = new Vector2(Trim(p.X, v.X, Min.X, Max.X, dt), Trim(p.Y, v.Y, Min.Y, Max.Y, dt));
    }

    /// <summary>The speed along one axis that keeps the next position within [min, max].</summary>
    static float Trim(float at, float speed, float min, float max, float dt)
    {
        float next = at + speed * dt;
        // A move that would leave ends on the edge (a body placed outside comes back to it).
        if (next > max) return (max - at) / dt;
        if (next < min) return (min - at) / dt;
        return speed;
    }
}
