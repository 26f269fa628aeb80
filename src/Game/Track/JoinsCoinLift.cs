using Trilane.Platform;

namespace Trilane.Game.Track;

/// <summary>On a coin or an obstacle: joins the scene's <see cref="CoinLift"/> the moment it is placed, and leaves it when it goes.</summary>
public sealed class JoinsCoinLift : Behaviour
{
    CoinLift? lift;

    protected override void Awake()
    {
        lift = Engine.FindComponent<CoinLift>();
        lift?.Join(gameObject);
    }

    protected override void OnDestroy() => lift?.Leave(gameObject);
}
