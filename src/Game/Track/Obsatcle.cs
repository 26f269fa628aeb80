using System.Numerics;
using Trilane.Platform;

namespace Trilane.Game.Track;

/// <summary>Pushes a track body toward −x with a constant acceleration of <see cref="Force"/> per second.</summary>
public sealed class Obsatcle : Behaviour
{
    public Rigidbody? rb;
    /// <summary>Units per second squared toward −x.</summary>
    public float Force;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        rb?.AddVelocityChange(new Vector3(-Force * Time.fixedDeltaTime, 0, 0));
    }
}
