using System.Numerics;
using Trilane.Platform;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.Level;

/// <summary>
/// What a watched replay adds to the run scene: a sign at the foot of the screen, clear of the
/// panels, that it is not the viewer's run and that Escape leaves it; and the death panel's
/// restart control named for what it does there, watching again, and its menu control for
/// where it leads (the leaderboard, for a run watched from there).
/// </summary>
public static class LevelReplayBadge
{
    public const string ObjectName = "ReplayBadge";

    public static Label Build(Engine e, LevelParts parts, Func<string, string> T, string exitScene)
    {
        if (exitScene == LeaderBoard.LeaderBoardScene.Name
            && parts.Panels.Dead.Menu.transform.Find(parts.Panels.Dead.Menu.gameObject.name + "_Text")?.gameObject.GetComponent<Label>() is { } back)
            back.text = T("BackToBoard");
        var canvas = parts.Hud.Pause.transform.parent!.gameObject;
        var card = Box(e, ObjectName, canvas, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(400, 34), new Color(120, 20, 60, 210));
        var again = parts.Panels.Dead.Restart.transform.Find(parts.Panels.Dead.Restart.gameObject.name + "_Text")?.gameObject.GetComponent<Label>();
        if (again != null) again.text = T("WatchAgain");
        return Text(e, "ReplayBadgeText", card.gameObject, T("ReplayBadge"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(390, 32), 20, bold: true);
    }
}
