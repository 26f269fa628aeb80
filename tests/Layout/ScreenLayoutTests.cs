/*
 * Opens every named screen in a headless host through Screens.Open and gathers what LayoutRules
 * and TextMeasure find wrong with it. One test keeps the Places table in step with Screens.Names,
 * one compares each window size with the same screen at 1280×720, and one measures the texts in
 * two languages. Menu, Shop, Run and Free build the places common to a family of screens and
 * append what a single screen adds. Both theories collect their findings in a list and assert at
 * the end, so one failing case reports all its findings at once.
 */
using Trilane.Tests.Online;

namespace Trilane.Tests.Layout;

/// <summary>Every screen at every window size a player may have: see <see cref="LayoutRules"/>.</summary>
[Collection("Scenes")]
public sealed class ScreenLayoutTests(ScreenLayoutTests.Board shared) : IClassFixture<ScreenLayoutTests.Board>
{
    /// <summary>One real board for the class: the leaderboard's rows and the menu's news come from it.</summary>
    public sealed class Board : IDisposable
    {
        /// <summary>
        /// The fixture lives from the first case to the last, so rows that one case adds to the
        /// board are still there for the next.
        /// </summary>
        public OnlineBoard Service { get; } = new();
        public void Dispose() => Service.Dispose();
    }

    /// <summary>
    /// Borrowed from the fixture: xUnit builds this class anew for each case, so disposing the
    /// board here would close it for the cases still to come.
    /// </summary>
    readonly OnlineBoard board = shared.Service;

    /// <summary>
    /// A name added to Screens.Names joins both theories by itself.
    /// </summary>
    public static TheoryData<string> AllScreens => new(Screens.Names);

    /// <summary>Where the parts of each screen belong on a window of any shape.</summary>
    static readonly Dictionary<string, (string Rule, string[] Names)[]> Places = new()
    {
        ["start"] = new[] { ("Whole", N("Background")), ("Middle", N("StartTitle", "LoadingBar")) },
        ["language"] = new[] { ("Whole", N("Background")), ("Middle", N("LanguageCard")) },
        ["language picked"] = new[] { ("Middle", N("LanguageCard", "Bt_Continue")) },
        ["menu"] = Menu(),
        ["info"] = Menu(("Middle", N("PanelInfo"))),
        ["info contact note"] = Menu(("Middle", N("PanelInfo", "ContactNote"))),
        ["news"] = Menu(("Middle", N("PanelNews"))),
        ["win"] = Menu(("Middle", N("PanelWin"))),
        ["shop"] = Shop(),
        ["shop skins"] = Shop(),
        ["shop terrains"] = Shop(),
        ["shop detail"] = Shop(),
        ["settings"] = new[] { ("TopLeft", N("Bt_SettingsBack")), ("Top", N("SettingsTitle")), ("Middle", N("Sections")), ("Whole", N("PanelSettings")) },
        ["exit question"] = Menu(("Whole", N("PanelExit")), ("Top", N("ExitCard"))),
        ["leaderboard"] = new[] { ("Across", N("TitleBar")), ("TopLeft", N("Bt_Back", "TitleBar")), ("Top", N("PlayerSummary", "ScoreList")), ("Bottom", N("LoadMore")) },
        ["account"] = new[] { ("Middle", N("AccountCard")) },
        ["account log in"] = new[] { ("Middle", N("AccountCard")) },
        ["run"] = Run(),
        ["run paused"] = Run(("Whole", N("PanelPause")), ("Middle", N("PanelPause_Card"))),
        ["run resume countdown"] = Run(("Middle", N("TS"))),
        ["run offer"] = Run(("Whole", N("PanelContinue")), ("Middle", N("PanelContinue_Card"))),
        ["run countdown"] = Run(("Middle", N("TS"))),
        // The lane buttons go with the run's end.
        ["run over"] = new[] { ("TopLeft", N("StatsCard")), ("Top", N("EnergyCard")), ("Whole", N("PanelDead")), ("Middle", N("PanelDead_Card")) },
        ["guide"] = new[] { ("TopLeft", N("Bt_TutorialExit")), ("Top", N("Tx_GuideTitle")), ("Middle", N("GuideCard", "IntroCard")), ("Whole", N("Intro")) },
        ["guide step"] = new[] { ("TopLeft", N("Bt_TutorialExit")), ("Top", N("Tx_GuideTitle")), ("Middle", N("GuideCard")) },
        ["console"] = new[]
        {
            ("Across", N("TitleBar")), ("TopLeft", N("TitleIcon", "TitleBar")), ("TopRight", N("Bt_Quit")),
            ("Together", N("LookUpCard", "GiftCard", "BackupCard")), ("Bottom", N("StatusBar")),
        },
        ["free flight"] = Free(),
        ["free flight paused"] = Free(("Whole", N("PanelPause")), ("Middle", N("PanelPause_Card"))),
    };

    static string[] N(params string[] names) => names;

    /// <summary>
    /// Six pairs that the menu screens share, with the screen's own after them. "info" thus gets
    /// seven, with "Middle" there twice, once for Hero and once for PanelInfo; that works because
    /// the result is a list of pairs, not a dictionary by rule. Horizon stands under two rules and
    /// has to meet both.
    /// </summary>
    static (string, string[])[] Menu(params (string, string[])[] more) => new[]
    {
        ("Whole", N("BackGround", "PanelStart")), ("Across", N("Horizon")), ("BottomLeft", N("Horizon")),
        ("Bottom", N("ButtonBar")), ("TopRight", N("WalletChip")), ("Middle", N("Hero")),
    }.Concat(more).ToArray();

    static (string, string[])[] Shop(params (string, string[])[] more) => new[]
    {
        ("TopLeft", N("Bt_ShopBack")), ("Top", N("Tx_Shop")), ("TopRight", N("ShopWallet", "Bt_CoinAdder")),
        ("Together", N("Tabs", "Scroll", "ShopDetail")), ("Whole", N("PanelShop")),
    }.Concat(more).ToArray();

    /// <summary>
    /// The base of the run screens except "run over", which spells out its own list because it
    /// expects neither the lane buttons nor Bt_Pause.
    /// </summary>
    static (string, string[])[] Run(params (string, string[])[] more) => new[]
    {
        ("TopLeft", N("StatsCard")), ("Top", N("EnergyCard")), ("TopRight", N("Bt_Pause")),
        ("BottomLeft", N("LaneButtonLeft")), ("BottomRight", N("LaneButtonRight")),
    }.Concat(more).ToArray();

    static (string, string[])[] Free(params (string, string[])[] more) => new[]
    {
        ("TopLeft", N("WalletCard")), ("Top", N("TitleCard")), ("TopRight", N("Bt_Pause")),
        ("BottomLeft", N("Bt_Left", "Bt_Right")), ("BottomRight", N("Bt_Up", "Bt_Down")),
    }.Concat(more).ToArray();

    /// <summary>
    /// Both sides are sorted, so order does not matter. A screen without places would make
    /// Places[screen] throw below, and a key without a screen would be a rule that no case reads.
    /// </summary>
    [Fact]
    public void EveryScreenSaysWhereItsPartsBelong() => Assert.Equal(Screens.Names.Order(), Places.Keys.Order());

    /// <summary>
    /// The design stays open through the loop because Misplaced reads its host beside the one under
    /// test. 1280×720 is among the sizes too, so the screen is also compared with a second opening
    /// of itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllScreens))]
    public void EveryScreenHoldsAtEveryWindowSize(string screen)
    {
        var problems = new List<string>();
        using var design = Screens.Open(screen, (1280, 720), 0, board);
        var designClickable = LayoutRules.Clickable(design.Host);
        foreach (var size in Screens.Sizes)
        {
            using var s = Screens.Open(screen, size, 0, board);
            foreach (var p in LayoutRules.Problems(s.Host)) problems.Add($"{size.W}×{size.H}: {p}");
            var clickable = LayoutRules.Clickable(s.Host);
            // Set differences taken both ways: with A and B clickable in the design and A and C
            // here, B is reported as lost and C, unless it sits in a list, as gained.
            foreach (var lost in designClickable.Except(clickable)) problems.Add($"{size.W}×{size.H}: \"{lost}\" cannot be clicked as it can at 1280×720");
            // A taller window shows more of a list's rows: those may be gained, nothing else.
            foreach (var gained in clickable.Except(designClickable).Where(n => !LayoutRules.InList(s.Host, n)))
                problems.Add($"{size.W}×{size.H}: \"{gained}\" can be clicked, unlike at 1280×720");
            // The indexer throws for a screen that Places lacks.
            foreach (var (rule, names) in Places[screen])
                foreach (var p in LayoutRules.Misplaced(s.Host, design.Host, rule, names)) problems.Add($"{size.W}×{size.H}: {p}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// 800×600 is the narrowest window in Screens.Sizes. The measure is loaded once per case and
    /// serves both languages.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllScreens))]
    public void EveryTextFitsAtTheSmallestWindowInBothLanguages(string screen)
    {
        using var measure = new TextMeasure();
        var problems = new List<string>();
        foreach (int language in new[] { 0, 1 })
        {
            // The language goes into the preferences before the scene loads, so each language
            // needs a host of its own.
            using var s = Screens.Open(screen, (800, 600), language, board);
            foreach (var p in LayoutRules.Misfits(s.Host, measure)) problems.Add((language == 0 ? "English: " : "Italian: ") + p);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
