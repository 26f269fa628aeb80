using Trilane.Game.Online;
using Trilane.Platform;

namespace Trilane.Game.Menu;

/// <summary>
/// The news panel's waiting line ("Waiting for the news…"): shown until the news are revealed,
/// and gone as well when the date is refused and the list with it.
/// </summary>
public sealed class NewsWaiting : Behaviour
{
    public TimeLine? News;
    public GameObject? Line;

    protected override void Update()
    {
        if (News == null || Line == null || !Line.activeSelf) return;
        if (News.IsAtStart || News.hasTodestroy) Line.SetActive(false);
    }
}
