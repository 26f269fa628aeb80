using Trilane.Platform;

namespace Trilane.Game.Track;

/// <summary>A trigger volume behind the player that removes whatever passes into it.</summary>
public sealed class Destroyer : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        // A copied template has its body on the root; a collider on a child still removes the whole copy.
        Destroy(other.attachedRigidbody?.gameObject ?? other.gameObject);
    }
}
