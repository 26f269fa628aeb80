using System.Numerics;
using Trilane.Platform;

namespace Trilane.Game.Run;

/// <summary>
/// Keeps a 2D body inside a rectangle (the part of the world the camera shows). It steps after
/// the body's controller has set the velocity and trims it so the move ends on the edge, never
/// past it: the 2D world moves bodies but has no walls of its own. With <see cref="View"/> set
/// (a camera looking along -z at the body's plane), a window narrower than the rectangle
/// narrows it to what the camera shows, less <see cref="Margin"/>.
/// </summary>
public sealed class PlayfieldBounds : Behaviour
{
    public Rigidbody2D? Body;
    public Vector2 Min = new(-10, -10);
    public Vector2 Max = new(10, 10);
    public Camera? View;
    public float Margin = 1.5f;

    protected override void Awake() => Body ??= GetComponent<Rigidbody2D>();

    protected override void FixedUpdate()
    {
        if (Body == null) return;
        float dt = Time.fixedDeltaTime;
        var p = Body.transform.position;
        var v = Body.velocity;
        var (minX, maxX) = Across(p);
        Body.velocity = new Vector2(Trim(p.X, v.X, minX, maxX, dt), Trim(p.Y, v.Y, Min.Y, Max.Y, dt));
    }

    /// <summary>The x range: the rectangle's, or less where the window shows less.</summary>
    (float min, float max) Across(Vector3 at)
    {
        if (View == null) return (Min.X, Max.X);
        var eye = View.transform.position;
        var screen = Input.ScreenSize;
        float distance = eye.Z - at.Z;
        if (!(distance > 0) || !(screen.X > 0) || !(screen.Y > 0)) return (Min.X, Max.X);
        float halfWidth = distance * MathF.Tan(View.FieldOfView * MathF.PI / 360f) * screen.X / screen.Y - Margin;
        if (!(halfWidth > 0)) return (eye.X, eye.X);
        return (MathF.Max(Min.X, eye.X - halfWidth), MathF.Min(Max.X, eye.X + halfWidth));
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
