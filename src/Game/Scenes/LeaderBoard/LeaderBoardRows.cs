using System.Numerics;
using Trilane.Platform;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.LeaderBoard;

/// <summary>
/// The row templates of the leaderboard list, each with the labels "Number", "Player", "Data"
/// and "Score", and between the date and the score either the control that watches the row's
/// run ("Bt_Watch", its caption "Bt_Watch_Text") or the mark of a score no run proves
/// ("NotVerified"), both hidden until the row's entry says which.
/// </summary>
public sealed record LeaderBoardRows(
    Template ScorePrefab, Template ScorePrefab1, Template Score1, Template Score2,
    Template Score3, Template Score3_Suro, Template ScoorePrefYou)
{
    public const float Width = 880, Height = 58;
    public const string WatchButton = "Bt_Watch", NotVerifiedMark = "NotVerified";

    public static LeaderBoardRows Build(string watch, string notVerified) => new(
        Row("ScorePrefab", new Color(34, 44, 74), Color.White, watch, notVerified),
        Row("ScorePrefab1", new Color(28, 36, 62), Color.White, watch, notVerified),
        Row("Score1", new Color(34, 44, 74), Color.White, watch, notVerified),
        Row("Score2", new Color(34, 44, 74), Color.White, watch, notVerified),
        Row("Score3", new Color(44, 62, 104), new Color(150, 210, 255), watch, notVerified),
        Row("Score3_Suro", new Color(54, 74, 124), Accent, watch, notVerified),
        Row("ScoorePrefYou", new Color(36, 120, 82), Color.White, watch, notVerified, you: true));

    static Template Row(string name, Color back, Color numberColor, string watch, string notVerified, bool you = false) => new(name, e =>
    {
        var row = e.Create(name);
        row.Add<Image>(w =>
        {
            w.Size = new Vector2(Width, Height); w.Color = back; w.Shape = ImageShape.Rounded;
            if (you) w.Outline = Accent;
        });
        var left = new Vector2(0, 0.5f);
        Text(e, "Number", row, "", left, new Vector2(20, 0), new Vector2(90, 44), 28, TextAlign.Left, numberColor, bold: true, pivot: left);
        Text(e, "Player", row, "", left, new Vector2(120, 0), new Vector2(360, 44), 28, TextAlign.Left, Color.White, bold: you, pivot: left);
        Text(e, "Data", row, "", left, new Vector2(490, 0), new Vector2(112, 40), 18, TextAlign.Left, Muted, pivot: left);

        // The row's run: a play control, or where no run proves the score, a quiet mark.
        var button = Btn(e, WatchButton, row, "", left, new Vector2(606, 0), new Vector2(104, 42), Neutral, pivot: left);
        Box(e, WatchButton + "_Icon", button.gameObject, left, new Vector2(10, 0), new Vector2(20, 20), Color.White, ImageShape.Play, pivot: left);
        Text(e, WatchButton + "_Text", button.gameObject, watch, left, new Vector2(36, 0), new Vector2(62, 36), 18, TextAlign.Left, Color.White, bold: true, pivot: left);
        button.gameObject.SetActive(false);
        var mark = Text(e, NotVerifiedMark, row, notVerified, left, new Vector2(606, 0), new Vector2(104, 44), 15, TextAlign.Center, Muted, pivot: left);
        mark.Wrap = true;
        mark.gameObject.SetActive(false);

        Text(e, "Score", row, "", new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(146, 44), 30, TextAlign.Right, Accent, bold: true, pivot: new Vector2(1, 0.5f));
        return row;
    });
}
