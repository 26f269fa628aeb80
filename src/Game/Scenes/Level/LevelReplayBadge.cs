using System.Numerics;
using Trilane.Platform;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.Level;

/// <summary>The sign over a watched replay: it is not the viewer's run, and Escape leaves it.</summary>
public static class LevelReplayBadge
{
    public const string ObjectName = "ReplayBadge";

    public static Label Build(Engine e, LevelParts parts, Func<string, string> T)
    {
        var canvas = parts.Hud.Pause.transform.parent!.gameObject;
        var card = Box(e, ObjectName, canvas, new Vector2(0.5f, 0), new Vector2(0, 86), new Vector2(430, 40), new Color(120, 20, 60, 190));
        return Text(e, "ReplayBadgeText", card.gameObject, T("ReplayBadge"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(410, 36), 22, bold: true);
    }
}
