using System.Numerics;
using Trilane.Platform;

namespace Trilane.Game.Run;

/// <summary>
/// Keeps a 2D body inside a rectangle (the part of the world the camera shows). It steps after
/// the body's controller has set the velocity and trims it so the move ends on the edge, never
/// past it: the 2D world moves bodies but has no walls of its own. With <see cref="View"/> set
/// (a camera looking along -z at the body's plane), a window narrower than the rectangle
/// narrows it to what the camera shows, less <see cref="Margin"/>, and the body's circle
/// (<see cref="Radius"/>) is kept off the on-screen controls of <see cref="KeepClear"/>: it slides
/// along their edges instead of passing behind them.
/// </summary>
public sealed class PlayfieldBounds : Behaviour
{
    public Rigidbody2D? Body;
    public Vector2 Min = new(-10, -10);
    public Vector2 Max = new(10, 10);
    public Camera? View;
    public float Margin = 1.5f;
    /// <summary>Controls the body may not pass behind, as the camera shows them (with <see cref="View"/>).</summary>
    public List<Widget> KeepClear = new();
    /// <summary>How far around its centre the body is drawn.</summary>
    public float Radius;

    protected override void Awake() => Body ??= GetComponent<Rigidbody2D>();

    protected override void FixedUpdate()
    {
        if (Body == null) return;
        float dt = Time.fixedDeltaTime;
        var p = Body.transform.position;
        var v = Body.velocity;
        var (minX, maxX) = Across(p);
        float vx = Trim(p.X, v.X, minX, maxX, dt), vy = Trim(p.Y, v.Y, Min.Y, Max.Y, dt);
        if (View != null)
            for (int i = 0; i < KeepClear.Count; i++)
            {
                if (KeepClear[i] is not { isActiveAndEnabled: true } control || ToWorld(control, p) is not var (lo, hi)) continue;
                // Across first, then along the other axis from where that move ends: the body
                // stops at the edge it meets and keeps sliding along it.
                if (p.Y > lo.Y && p.Y < hi.Y) vx = Stop(p.X, vx, lo.X, hi.X, dt);
                float x = p.X + vx * dt;
                if (x > lo.X && x < hi.X) vy = Stop(p.Y, vy, lo.Y, hi.Y, dt);
            }
        Body.velocity = new Vector2(vx, vy);
    }

    /// <summary>
    /// A control's rectangle where the body moves (the plane of <paramref name="at"/>), grown by
    /// the body's radius: the body's centre may not enter it. Null when the view cannot say.
    /// </summary>
    (Vector2 lo, Vector2 hi)? ToWorld(Widget control, Vector3 at)
    {
        var eye = View!.transform.position;
        float distance = eye.Z - at.Z;
        var canvas = Engine.Ui.CanvasSize;
        if (!(distance > 0) || !(canvas.Y > 0)) return null;
        float unit = canvas.Y / 2 / (distance * MathF.Tan(View.FieldOfView * MathF.PI / 360f));
        if (!(unit > 0) || !float.IsFinite(unit)) return null;
        var r = control.Rect;
        // Canvas y grows downward, the world's upward.
        var lo = new Vector2(eye.X + (r.X - canvas.X / 2) / unit, eye.Y - (r.Y + r.H - canvas.Y / 2) / unit);
        var hi = new Vector2(eye.X + (r.X + r.W - canvas.X / 2) / unit, eye.Y - (r.Y - canvas.Y / 2) / unit);
        return (lo - new Vector2(Radius), hi + new Vector2(Radius));
    }

    /// <summary>The speed along one axis that stops short of entering [lo, hi]; a body already inside may leave.</summary>
    static float Stop(float at, float speed, float lo, float hi, float dt)
    {
        if (at > lo && at < hi) return speed;
        float next = at + speed * dt;
        if (at <= lo && next > lo) return (lo - at) / dt;
        if (at >= hi && next < hi) return (hi - at) / dt;
        return speed;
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
