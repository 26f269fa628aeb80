using System.Numerics;

namespace Trilane.Platform;

/// <summary>A 3D body that the physics step moves by its velocity. No gravity, no collision response.</summary>
public sealed class Rigidbody : Component
{
    public Vector3 velocity { get; set; }
    public bool isKinematic { get; set; }

    /// <summary>Changes the velocity directly, whatever the mass.</summary>
    public void AddVelocityChange(Vector3 change) => velocity += change;
}
