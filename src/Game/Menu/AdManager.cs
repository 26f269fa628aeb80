using Trilane.Platform;

namespace Trilane.Game.Menu;

/// <summary>Carries the identifiers of the deployment's two advert units; the game itself shows no adverts.</summary>
public sealed class AdManager : Behaviour
{
    public string bannerId = "", videoId = "";

    /// <summary>The advert ids component created last.</summary>
    public static AdManager? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
