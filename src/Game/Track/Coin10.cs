namespace Trilane.Game.Track;

/// <summary>A pickup of the free-moving mode worth 10 coins.</summary>
public sealed class Coin10 : CoinPickup
{
    public override int Value => 10;
}
