using Trilane.Platform;

namespace Trilane.Game.Track;

/// <summary>On a coin or an obstacle: the moment it is placed, the scene's <see cref="CoinLift"/> raises what it would cover.</summary>
public sealed class RaisesCoins : Behaviour
{
    protected override void Awake() => Engine.FindComponent<CoinLift>()?.Raise();
}
