/*
 * Runs the leaderboard scene in a headless host against a live board and checks what a player
 * would see: paged rows, the load-more control, the player's own summary, and keyboard use. A test
 * writes entries and preferences first, then opens the scene, since its first requests go out
 * while it is built. Settle then steps the host until the row count is right and no scheduled task
 * is left; only after that is the state of the load-more control final. The tests of failures stop
 * the service or put a fixed answer in place of the web client.
 */
using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.LeaderBoard;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;
using Board = Trilane.Game.Online.LeaderBoard;

namespace Trilane.Tests.Online;

/// <summary>The leaderboard scene as it ships, on the real service.</summary>
[Collection("Scenes")]
public sealed class LeaderBoardScreenTests : BoardTest
{
    /// <summary>Entries "e1".."eN" with scores falling by 10 from 10 000: "eK" stands at position K - 1.</summary>
    void Fill(int count)
    {
        // For example e1 gets 9990 and e25 gets 9750, so the order of the names is the order on
        // the board.
        for (int k = 1; k <= count; k++) board.Entry("e" + k, 10000 - k * 10);
    }

    HeadlessHost Open() => board.Host(prefs, LeaderBoardScene.Name);

    /// <summary>
    /// The panel's children in their order are the rows in board order, so an index into this list
    /// is the position counted from 0.
    /// </summary>
    static List<GameObject> Rows(HeadlessHost host) =>
        host.Get<Board>().Panel!.transform.Children.Select(c => c.gameObject).ToList();

    static string Cell(GameObject row, string child) => row.transform.Find(child)!.gameObject.GetComponent<Label>()!.text;

    static bool LoadMoreShown(HeadlessHost host) => host.Object("LoadMore").activeSelf;

    /// <summary>Waits until the rows and the load-more check have settled.</summary>
    static void Settle(HeadlessHost host, int rows)
    {
        // The row count alone is not enough: rows can be there while the check for further entries
        // still runs, and that check decides whether the control shows.
        Assert.True(OnlineBoard.StepUntil(host, () => Rows(host).Count == rows && host.Engine.Scheduler.TaskCount == 0),
            $"expected {rows} rows, have {Rows(host).Count}");
    }

    /// <summary>
    /// An empty board and a part-filled first page both end below the page size of 10, so there is
    /// nothing more to fetch.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void ABoardWithoutAFullPageNeverOffersMore(int entries)
    {
        Fill(entries);
        var host = Open();
        Assert.False(LoadMoreShown(host));
        Settle(host, entries);
        // The extra half second would catch a control that appears late, after the rows have
        // settled.
        OnlineBoard.StepFor(host, 0.5);
        Assert.False(LoadMoreShown(host));
        Assert.False(host.Object("LoadMore1").activeSelf || host.Object("LoadMore2").activeSelf);
    }

    [Fact]
    public void TwentyFiveEntriesComeInPagesOfTenAndTheControlHidesAfterTheShortPage()
    {
        Fill(25);
        var host = Open();
        // The counts below rest on this page size: 25 entries arrive as 10, 10 and 5.
        Assert.Equal(10, host.Get<Board>().HowMuch);
        Settle(host, 10);
        var rows = Rows(host);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal((i + 1) + ".", Cell(rows[i], "Number"));
            Assert.Equal("e" + (i + 1), Cell(rows[i], "Player"));
            Assert.Equal((10000 - (i + 1) * 10).ToString(), Cell(rows[i], "Score"));
            Assert.NotEqual("", Cell(rows[i], "Data"));
        }
        Assert.True(LoadMoreShown(host));
        Assert.Equal(Localized.Get("LoadMores")[0], host.Get<Label>("Tx_LoadMore").text);

        host.Click("LoadMore");
        Settle(host, 20);
        Assert.True(LoadMoreShown(host));
        host.Click("LoadMore");
        Settle(host, 25);
        Assert.False(LoadMoreShown(host));
        Assert.False(host.Object("LoadMore1").activeSelf);
        Assert.False(host.Object("LoadMore2").activeSelf);
        Assert.Equal("25.", Cell(Rows(host)[24], "Number"));
    }

    [Fact]
    public void PageKeysScrollTheRowsThatAreNotControls()
    {
        Fill(25);
        var host = Open();
        Settle(host, 10);
        host.Click("LoadMore");
        Settle(host, 20);
        var list = host.Engine.FindComponent<ScrollView>()!;
        // A page key moves by 80 % of the visible height, and the furthest scroll is the content
        // height less the visible height.
        float page = list.Rect.H * 0.8f, max = list.ContentHeight - list.Rect.H;
        Assert.True(max > page, "the fixture needs more than a page of rows");
        Assert.Equal(0, list.Scroll);

        host.PressKey("pagedown").Step();
        Assert.Equal(page, list.Scroll, 3);
        host.PressKey("end").Step();
        Assert.Equal(max, list.Scroll, 3);
        // At the end a further page down has to stay at the limit, not run past it.
        host.PressKey("pagedown").Step();
        Assert.Equal(max, list.Scroll, 3);
        host.PressKey("pageup").Step();
        Assert.Equal(max - page, list.Scroll, 3);
        host.PressKey("home").Step();
        Assert.Equal(0, list.Scroll);
        Assert.Equal(LeaderBoardScene.Name, host.Engine.SceneName);
    }

    [Fact]
    public void TheKeyboardAloneLoadsMoreAndGoesBack()
    {
        Fill(25);
        var host = Open();
        Settle(host, 10);
        host.TabTo("LoadMore").PressKey("enter").Step();
        Settle(host, 20);
        // The focus must stay on the control while rows are added, so that a second Enter loads
        // the next page without tabbing again.
        Assert.Equal("LoadMore", host.FocusedName());
        host.PressKey("enter").Step();
        Settle(host, 25);
        Assert.False(LoadMoreShown(host));
        host.TabTo("Bt_Back").PressKey("enter").Step();
        Assert.Equal(1, host.Engine.SceneBuildIndex);
    }

    [Fact]
    public void ExactlyTwentyEntriesHideTheControlAfterTheCheckPastTheSecondPage()
    {
        // Two full pages leave no short page to show the end, so the control can hide only after a
        // look past entry 20.
        Fill(20);
        var host = Open();
        Settle(host, 10);
        Assert.True(LoadMoreShown(host));
        host.Click("LoadMore");
        Settle(host, 20);
        Assert.False(LoadMoreShown(host));
    }

    [Fact]
    public void RowsTakeTheirTemplateByPositionAndThePlayersOwnRowStandsOut()
    {
        Fill(12);
        prefs.SetString(PrefKeys.PlayerRegistred, "e6");
        var host = Open();
        Settle(host, 10);
        host.Click("LoadMore");
        Settle(host, 12);
        var names = Rows(host).Select(r => r.name).ToArray();
        // Odd positions take Score3_Suro and even ones Score3. The player's row at position 6
        // takes ScoorePrefYou instead, without shifting the rows after it. Positions 11 and 12 use
        // a second pair of templates, ScorePrefab1 and ScorePrefab.
        Assert.Equal(new[]
        {
            "Score3_Suro", "Score3", "Score3_Suro", "Score3", "Score3_Suro",
            "ScoorePrefYou", "Score3_Suro", "Score3", "Score3_Suro", "Score3",
            "ScorePrefab1", "ScorePrefab",
        }, names);
    }

    [Fact]
    public void ThePlayerSummaryShowsThePositionAndTheDistanceToTheEntryAbove()
    {
        board.Entry("a", 500);
        board.Entry("b", 450);
        board.Entry("c", 400);
        board.Entry("above", 350);
        board.Entry("me", 300);
        prefs.SetString(PrefKeys.PlayerRegistred, "me");
        var host = Open();
        Assert.True(OnlineBoard.StepUntil(host, () => host.Get<Label>("PositionText").text == "#5"));
        Assert.Equal("300", host.Get<Label>("ScoreText").text);
        // The distance is the score of the entry directly above less the player's own: 350 - 300 =
        // 50. The higher entries do not count.
        Assert.Equal("50" + Localized.Get("ToBeat")[0] + "above", host.Get<Label>("InfoText").text);
    }

    [Fact]
    public void FirstPlaceShowsTheFirstInTheWorldTextAndThePositionWithoutHash()
    {
        board.Entry("me", 900);
        board.Entry("other", 100);
        prefs.SetString(PrefKeys.PlayerRegistred, "me");
        var host = Open();
        Assert.True(OnlineBoard.StepUntil(host, () => host.Get<Label>("PositionText").text == "1"));
        Assert.Equal("900", host.Get<Label>("ScoreText").text);
        Assert.Equal(Localized.Get("FirstInTheWorld")[0], host.Get<Label>("InfoText").text);
    }

    [Fact]
    public void AnEntryAboveWithTheSameScoreIsZeroAway()
    {
        // With equal scores the entry written first stands above, so "me" is second and the
        // distance is 300 - 300 = 0.
        board.Entry("first", 300);
        board.Entry("me", 300);
        prefs.SetString(PrefKeys.PlayerRegistred, "me");
        var host = Open();
        Assert.True(OnlineBoard.StepUntil(host, () => host.Get<Label>("PositionText").text == "#2"));
        Assert.Equal("0" + Localized.Get("ToBeat")[0] + "first", host.Get<Label>("InfoText").text);
    }

    [Fact]
    public void TheBackControlAndEscapeReturnToTheMenu()
    {
        var host = Open();
        host.Step();
        host.Click("Bt_Back").Step();
        Assert.Equal(1, host.Engine.SceneBuildIndex);
        var again = Open();
        again.Step();
        again.PressKey("escape").Step();
        Assert.Equal(1, again.Engine.SceneBuildIndex);
    }

    [Fact]
    public void AFailedPageIsAskedForAgainAfterAGrowingPauseAndArrivesWhenTheServiceReturns()
    {
        Fill(3);
        // The service stops before the scene opens, so the first page already fails.
        board.Stop();
        var host = Open();
        var web = new CountingWeb(host.Engine.Web, host.Engine.Time.Clock);
        host.Engine.Web = web;
        // The first requests went out while the scene was built; count from here.
        OnlineBoard.StepFor(host, 3.5);
        // The address asks for 10 entries from index 0. A repeat on each frame would far exceed
        // three requests in 3.5 s, while none at all would mean the scene had given up.
        Assert.InRange(web.Count("/pipe/0/10"), 1, 3);
        board.Start();
        Settle(host, 3);
        Assert.False(LoadMoreShown(host));
    }

    /// <summary>
    /// The cases are a line with too few fields, lines of six fields with a position or score that
    /// is not a number, and an answer of empty lines.
    /// </summary>
    [Theory]
    [InlineData("not|an|entry")]
    [InlineData("a|1|0|t|d|x\nb|y|0|t|d|1")]
    [InlineData("\n\n\n")]
    public void ABrokenPageAddsNoRows(string answer)
    {
        prefs.SetString(PrefKeys.PlayerRegistred, "me");
        var scenes = GameScenes.Create(board.Setup);
        using var host = new HeadlessHost(scenes, prefs);
        // The client is replaced before the scene loads, because loading already sends requests.
        host.Engine.Web = new FixedAnswerWeb(answer);
        host.Load(LeaderBoardScene.Name);
        host.Step(30);
        Assert.Empty(Rows(host));
        // The dash is what the label shows without a result, so the broken answer has not reached
        // the summary either.
        Assert.Equal("-", host.Get<Label>("PositionText").text);
    }
}
