using Trilane.Platform;

namespace Trilane.Game.Menu;

/// <summary>Carries the identifiers of the deployment's two advert units; the game itself shows no adverts.</summary>
public sealed class AdManager : Behaviour
{
    public string bannerId = "", videoId = "";
}
