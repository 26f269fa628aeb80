using System.Numerics;
using Trilane.Platform;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.LeaderBoard;

/// <summary>The row templates of the leaderboard list, each with the labels "Number", "Player", "Data" and "Score".</summary>
public sealed record LeaderBoardRows(
    Template ScorePrefab, Template ScorePrefab1, Template Score1, Template Score2,
    Template Score3, Template Score3_Suro, Template ScoorePrefYou)
{
    public const float Width = 880, Height = 58;

    public static LeaderBoardRows Build() => new(
        Row("ScorePrefab", new Color(34, 44, 74), Color.White),
        Row("ScorePrefab1", new Color(28, 36, 62), Color.White),
        Row("Score1", new Color(34, 44, 74), Color.White),
        Row("Score2", new Color(34, 44, 74), Color.White),
        Row("Score3", new Color(44, 62, 104), new Color(150, 210, 255)),
        Row("Score3_Suro", new Color(54, 74, 124), Accent),
        Row("ScoorePrefYou", new Color(36, 120, 82), Color.White, you: true));

    static Template Row(string name, Color back, Color numberColor, bool you = false) => new(name, e =>
    {
        var row = e.Create(name);
        row.Add<Image>(w =>
        {
            w.Size = new Vector2(Width, Height); w.Color = back; w.Shape = ImageShape.Rounded;
            if (you) w.Outline = Accent;
        });
        Text(e, "Number", row, "", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(90, 44), 28, TextAlign.Left, numberColor, bold: true, pivot: new Vector2(0, 0.5f));
        Text(e, "Player", row, "", new Vector2(0, 0.5f), new Vector2(120, 0), new Vector2(420, 44), 28, TextAlign.Left, Color.White, bold: you, pivot: new Vector2(0, 0.5f));
        Text(e, "Data", row, "", new Vector2(0, 0.5f), new Vector2(550, 0), new Vector2(150, 40), 18, TextAlign.Left, Muted, pivot: new Vector2(0, 0.5f));
        Text(e, "Score", row, "", new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(160, 44), 30, TextAlign.Right, Accent, bold: true, pivot: new Vector2(1, 0.5f));
        return row;
    });
}
