using System.Numerics;

namespace Trilane.Platform;

/// <summary>A 2D body that the physics step moves by its velocity.</summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 velocity { get; set; }
    /// <summary>Multiplier of the world's gravity; 0 keeps the body floating.</summary>
    public float gravityScale { get; set; }
}
