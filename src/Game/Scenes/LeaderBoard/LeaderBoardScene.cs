using System.Numerics;
using Trilane.Game.Online;
using Trilane.Platform;
using static Trilane.Game.Scenes.UiKit;
using Board = Trilane.Game.Online.LeaderBoard;

namespace Trilane.Game.Scenes.LeaderBoard;

/// <summary>What the leaderboard screen's parts made, for the wiring step.</summary>
public sealed record LeaderBoardParts(
    LB_titlePanel Title, Label ScoreText, Label PositionText, Label InfoText,
    GameObject Panel, GameObject LoadMore, GameObject LoadMore1, GameObject LoadMore2, Label Tx_LoadMore, LeaderBoardRows Rows, Label WatchStatus);

/// <summary>
/// The leaderboard scene (build index 2): the board as a growing list, the player summary above
/// it; a row's watch control plays its run and comes back here, and the title bar's right end
/// says why when a run cannot be watched.
/// </summary>
public static class LeaderBoardScene
{
    public const string Name = "LeaderBoard";
    public const int BuildIndex = 2;
    public const int PageSize = 10;

    public static void Build(Engine e, GameSetup setup)
    {
        // Tab reaches the back control and the load-more control at the list's end.
        var canvas = FormScreen(e, out var T);
        var parts = Parts(e, canvas, T);
        var board = e.Create("LeaderBoard").Add<Board>(b => Wire(b, parts, setup.Online));
        // The load-more control is bound after the component exists.
        parts.LoadMore.GetComponent<Button>()!.OnClick(board.More);
    }

    static LeaderBoardParts Parts(Engine e, GameObject canvas, Func<string, string> T)
    {
        // Across the whole window, the back control at its left; the list keeps to the middle and reaches down its height.
        var titleBar = Box(e, "TitleBar", canvas, Vector2.Zero, Vector2.Zero, new Vector2(0, -84), PanelColor, ImageShape.Rectangle);
        titleBar.Stretch = true;
        titleBar.AnchorMax = new Vector2(1, 0);
        var title = titleBar.gameObject.Add<LB_titlePanel>();
        Box(e, "TitleTrophy", titleBar.gameObject, new Vector2(0.5f, 0.5f), new Vector2(-196, 0), new Vector2(44, 44), Accent, ImageShape.Trophy);
        Title(e, "Title", titleBar.gameObject, T("LeaderboardTitle"), new Vector2(0.5f, 0.5f), new Vector2(20, 0), new Vector2(420, 60));
        Btn(e, "Bt_Back", titleBar.gameObject, T("Back"), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(190, 60), Neutral, title.Back, ImageShape.ArrowLeft, 26, pivot: new Vector2(0, 0.5f));
        var watchStatus = Text(e, "WatchStatus", titleBar.gameObject, "", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(380, 70), 20, TextAlign.Right, Muted, pivot: new Vector2(1, 0.5f));
        watchStatus.Wrap = true;
        watchStatus.gameObject.SetActive(false);

        // The player's own summary: score, position and what it takes to climb one place.
        var summary = Box(e, "PlayerSummary", canvas, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(880, 96), CardColor).gameObject;
        summary.GetComponent<Image>()!.Outline = new Color(255, 255, 255, 40);
        Text(e, "PositionCaption", summary, T("YourPosition"), new Vector2(0, 0), new Vector2(24, 10), new Vector2(160, 24), 18, TextAlign.Left, Muted, bold: true, pivot: Vector2.Zero);
        var position = Text(e, "PositionText", summary, "-", new Vector2(0, 1), new Vector2(24, -10), new Vector2(160, 52), 44, TextAlign.Left, new Color(150, 210, 255), bold: true, pivot: new Vector2(0, 1));
        Text(e, "ScoreCaption", summary, T("Score"), new Vector2(0, 0), new Vector2(200, 10), new Vector2(180, 24), 18, TextAlign.Left, Muted, bold: true, pivot: Vector2.Zero);
        var score = Text(e, "ScoreText", summary, "-", new Vector2(0, 1), new Vector2(200, -10), new Vector2(200, 52), 44, TextAlign.Left, Accent, bold: true, pivot: new Vector2(0, 1));
        var info = Text(e, "InfoText", summary, T("NoSummary"), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(440, 70), 24, TextAlign.Right, Color.White, pivot: new Vector2(1, 0.5f));
        info.Wrap = true;

        var list = e.Create("ScoreList", canvas);
        list.Add<ScrollView>(s =>
        {
            s.Stretch = true; s.Anchor = new Vector2(0.5f, 0); s.AnchorMax = new Vector2(0.5f, 1);
            s.Offset = new Vector2(-450, 212); s.Size = new Vector2(-450, 98); s.Spacing = 6; s.Background = new Color(0, 0, 0, 70);
        });
        var panel = e.Create("Panel", list);
        list.GetComponent<ScrollView>()!.Content = panel;

        var more = Btn(e, "LoadMore", canvas, "", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(300, 64), Good, pivot: new Vector2(0.5f, 1));
        var caption = Text(e, "Tx_LoadMore", more.gameObject, "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 56), 28, bold: true);
        // Two arrows pointing at the button, shown and hidden with it.
        var more1 = Box(e, "LoadMore1", canvas, new Vector2(0.5f, 1), new Vector2(-190, -36), new Vector2(36, 36), Good, ImageShape.ArrowRight, pivot: new Vector2(0.5f, 1)).gameObject;
        var more2 = Box(e, "LoadMore2", canvas, new Vector2(0.5f, 1), new Vector2(190, -36), new Vector2(36, 36), Good, ImageShape.ArrowLeft, pivot: new Vector2(0.5f, 1)).gameObject;
        // Hidden until a full page and the check after it show there is more: an empty board
        // offers nothing to load.
        foreach (var part in new[] { more.gameObject, more1, more2 }) part.SetActive(false);

        return new LeaderBoardParts(title, score, position, info, panel, more.gameObject, more1, more2, caption, LeaderBoardRows.Build(T("Watch"), T("NotVerified")), watchStatus);
    }

    static void Wire(Board b, LeaderBoardParts p, OnlineSettings online)
    {
        b.WebUrl = online.WebUrl;
        b.PrivateCode = online.PrivateCode;
        b.PublicCode = online.PublicCode;
        b.HowMuch = PageSize;
        b.Brackets = ".";
        b.FirstInTheWorld = Localized.Get("FirstInTheWorld");
        b.ToBeat = Localized.Get("ToBeat");
        b.LoadMores = Localized.Get("LoadMores");
        b.Tx_LoadMore = p.Tx_LoadMore;
        b.ScorePrefab = p.Rows.ScorePrefab;
        b.ScorePrefab1 = p.Rows.ScorePrefab1;
        b.Score1 = p.Rows.Score1;
        b.Score2 = p.Rows.Score2;
        b.Score3 = p.Rows.Score3;
        b.Score3_Suro = p.Rows.Score3_Suro;
        b.ScoorePrefYou = p.Rows.ScoorePrefYou;
        b.Panel = p.Panel;
        b.LoadMore = p.LoadMore;
        b.LoadMore1 = p.LoadMore1;
        b.LoadMore2 = p.LoadMore2;
        b.ScoreText = p.ScoreText;
        b.PositionText = p.PositionText;
        b.InfoText = p.InfoText;
        b.WatchStatus = p.WatchStatus;
        b.WatchLoading = Localized.Get("WatchLoading");
        b.WatchNone = Localized.Get("WatchNone");
        b.WatchOtherBuild = Localized.Get("WatchOtherBuild");
        b.WatchFailed = Localized.Get("WatchFailed");
        b.WatchExitScene = Name;
    }
}
