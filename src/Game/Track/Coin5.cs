namespace Trilane.Game.Track;

/// <summary>A pickup of the free-moving mode worth 5 coins.</summary>
public sealed class Coin5 : CoinPickup
{
    public override int Value => 5;
}
