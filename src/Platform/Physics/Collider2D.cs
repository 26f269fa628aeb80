using System.Numerics;

namespace Trilane.Platform;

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
