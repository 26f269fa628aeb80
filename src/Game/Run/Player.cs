using System.Numerics;
using Trilane.Platform;

namespace Trilane.Game.Run;

/// <summary>
/// The free-moving mode's player: drives a 2D body in four directions at <see cref="Velocity"/>
/// from the keys "w", "a", "s", "d" and four press-and-hold direction buttons. A pause stops the
/// body and blocks new directions; the directions themselves survive it.
/// </summary>
public sealed class Player : Behaviour
{
    public Rigidbody2D? _RigidBody;
    /// <summary>Horizontal: -1 left, 0 still, +1 right.</summary>
    float Direction;
    /// <summary>Vertical: -1 down, 0 still, +1 up.</summary>
    float VerticalDirection;
    /// <summary>World units per second.</summary>
    public float Velocity;
    bool IsInPause;

    internal bool IsPaused => IsInPause;
    internal Vector2 Directions => new(Direction, VerticalDirection);

    protected override void Awake() => _RigidBody = GetComponent<Rigidbody2D>();

    protected override void FixedUpdate()
    {
        if (IsInPause || _RigidBody == null) return;
        _RigidBody.velocity = new Vector2(Direction * Velocity, _RigidBody.velocity.Y);
        _RigidBody.velocity = new Vector2(_RigidBody.velocity.X, VerticalDirection * Velocity);
    }

    protected override void Update()
    {
        // While paused a key going down is ignored, but one coming up still ends its direction,
        // as a released button does: a key let go during the pause must not move the body after it.
        bool wDown = !IsInPause && Input.GetKeyDown("w"), sDown = !IsInPause && Input.GetKeyDown("s");
        bool aDown = !IsInPause && Input.GetKeyDown("a"), dDown = !IsInPause && Input.GetKeyDown("d");
        bool wUp = Input.GetKeyUp("w"), sUp = Input.GetKeyUp("s"), aUp = Input.GetKeyUp("a"), dUp = Input.GetKeyUp("d");

        if (wDown) VerticalDirection = 1;
        else if (wUp && !sDown) VerticalDirection = 0;
        if (sDown) VerticalDirection = -1;
        else if (sUp && !wDown) VerticalDirection = 0;
        if (aDown) Direction = -1;
        else if (aUp && !dDown) Direction = 0;
        if (dDown) Direction = 1;
        else if (dUp && !aDown) Direction = 0;
    }

    public void Pause()
    {
        IsInPause = true;
        if (_RigidBody != null) _RigidBody.velocity = Vector2.Zero;
    }

    /// <summary>The next physics step applies the directions again.</summary>
    public void StopPause() => IsInPause = false;

    public void ButtonUp() { if (!IsInPause) VerticalDirection = 1; }
    public void ButtonDown() { if (!IsInPause) VerticalDirection = -1; }
    public void ButtonLeft() { if (!IsInPause) Direction = -1; }
    public void ButtonRight() { if (!IsInPause) Direction = 1; }

    // Releases act even while paused, so a button let go during the pause stops its direction.
    public void noVertical() => VerticalDirection = 0;
    public void noHorizontal() => Direction = 0;
}
