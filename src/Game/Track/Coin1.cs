namespace Trilane.Game.Track;

/// <summary>A pickup of the free-moving mode worth 1 coin.</summary>
public sealed class Coin1 : CoinPickup
{
    public override int Value => 1;
}
