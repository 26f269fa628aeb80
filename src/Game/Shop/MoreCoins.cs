using Trilane.Platform;

namespace Trilane.Game.Shop;

/// <summary>Marks the shop's coin area; it has no behaviour of its own.</summary>
public sealed class MoreCoins : Behaviour
{
}
