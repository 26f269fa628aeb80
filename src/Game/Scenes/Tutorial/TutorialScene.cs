/*
 * Builds the tutorial screen in code and hands it to the components that run it. Build gets the
 * canvas and the player's language from FormScreen, adds the TutorialManager and StartTutorial
 * components, and has Screen create the widgets. Screen returns what the rest needs as a
 * TutorialParts, from which Build binds the three buttons and Wire fills the manager's fields. The
 * screen opens with the intro over the card; its start button goes to StartTutorial, while
 * continue and exit go to the manager.
 */
using System.Numerics;
using Trilane.Game.Menu;
using Trilane.Platform;
using static Trilane.Game.Scenes.MainMenu.MenuKit;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.Tutorial;

/// <summary>
/// Video sits on Display and Body inside Text, so switching these two objects shows or hides the
/// whole step.
/// </summary>
public sealed record TutorialStep(GameObject Display, VideoPlayer Video, GameObject Text, Label Body);

public sealed record TutorialParts(TutorialStep[] Steps, GameObject Loading, Label LoadingText, GameObject Texts,
    Button Continue, Label ContinueText, Button Exit, Label ExitText, GameObject Intro, Button Start, Animator Reveal);

/// <summary>The guide: three clips with their texts, a continue button, and a way back to the menu.</summary>
public static class TutorialScene
{
    public const string Name = MainMenu.SettingsPanel.TutorialScene;

    /// <summary>The clips the renderer draws for the three steps, in order.</summary>
    public static readonly string[] Clips = { "tutorial_lanes", "tutorial_pickups", "tutorial_dangers" };
    public const float ClipSeconds = 6f;

    /// <summary>
    /// Shared by the clip displays and the loading group, which also share a corner, so the loading
    /// sign covers the frame exactly. On the 1180 wide card the frame spans 30 to 630 and the texts
    /// 670 to 1150, so widening it by more than 40 makes them overlap.
    /// </summary>
    static readonly Vector2 FrameSize = new(600, 400);

    public static void Build(Engine e)
    {
        var canvas = FormScreen(e, out var text);
        var manager = canvas.Add<TutorialManager>();
        var parts = Screen(e, canvas, text);
        var start = canvas.Add<StartTutorial>();
        start.button = parts.Intro;
        start.anim = parts.Reveal;
        parts.Start.OnClick(() =>
        {
            // Started from the keyboard, the focus goes on to continue, not to the first control (exit).
            if (e.Ui.Navigation.Focused == parts.Start) manager.FocusContinueWhenShown();
            // Runs after the focus check, which must see the focus as it stood at the press.
            start.startTutorial();
        });
        // Screen is not given the manager and builds these buttons with Nothing, so their real
        // actions are bound here.
        parts.Continue.OnClick(manager.Continue);
        parts.Exit.OnClick(manager.Exit);
        Wire(manager, parts);
    }

    static TutorialParts Screen(Engine e, GameObject canvas, Func<string, string> text)
    {
        Title(e, "Tx_GuideTitle", canvas, text("Tutorial"), TopCentre, new Vector2(0, 26), new Vector2(700, 60));
        // Set inside the button callbacks below and read by the return at the end, so both
        // callbacks must have run by then.
        Label exitText = null!, goText = null!;
        var exit = CaptionButton(e, "Bt_TutorialExit", canvas, TopLeft, new Vector2(28, 24), new Vector2(170, 56), Neutral, Nothing,
            g => exitText = Text(e, "tx_exit", g, "", Centre, Vector2.Zero, new Vector2(110, 44), 22), ImageShape.ArrowLeft);

        // In the middle of the window below the title, whatever its shape.
        var card = Card(e, "GuideCard", canvas, Centre, new Vector2(0, 30), new Vector2(1180, 560));
        var steps = new TutorialStep[3];
        var texts = Group(e, "Texts", card.gameObject, TopRight, new Vector2(-30, 40), new Vector2(480, 400));
        for (int i = 0; i < 3; i++)
        {
            var display = Box(e, "Step" + (i + 1), card.gameObject, TopLeft, new Vector2(30, 40), FrameSize, new Color(10, 14, 30), ImageShape.Rounded).gameObject;
            // A copy for the callback: the loop variable is shared by all turns and would read 3,
            // past the end of Clips, in a callback run after the loop.
            int step = i;
            var video = display.Add<VideoPlayer>(v => { v.clip = Clips[step]; v.length = ClipSeconds; v.isLooping = true; });
            var group = Group(e, "Text" + (i + 1), texts, TopLeft, Vector2.Zero, new Vector2(480, 400));
            Text(e, "Badge" + (i + 1), group, $"{i + 1} / 3", TopLeft, Vector2.Zero, new Vector2(120, 40), 26, TextAlign.Left, Heading, bold: true);
            Text(e, "Tx_StepTitle" + (i + 1), group, text("TutorialTitle" + (i + 1)), TopLeft, new Vector2(0, 44), new Vector2(480, 48), 34, TextAlign.Left, bold: true);
            var body = Text(e, "tx_part" + (i + 1), group, "", TopLeft, new Vector2(0, 104), new Vector2(480, 230), 24, TextAlign.Left);
            body.Wrap = true;
            display.SetActive(i == 0);
            group.SetActive(i == 0);
            steps[i] = new TutorialStep(display, video, group, body);
        }
        // Over the clip's frame, under nothing: shown while no clip plays.
        var loading = Group(e, "Loading", card.gameObject, TopLeft, new Vector2(30, 40), FrameSize);
        Box(e, "LoadingDot", loading, Centre, new Vector2(0, -30), new Vector2(44, 44), Accent, ImageShape.Play);
        var loadingText = Text(e, "tx_loading", loading, "", Centre, new Vector2(0, 30), new Vector2(500, 40), 24, TextAlign.Center, Muted);

        var go = CaptionButton(e, "Bt_TutorialContinue", card.gameObject, BottomRight, new Vector2(-30, -30), new Vector2(300, 72), Good, Nothing,
            g => goText = Text(e, "tx_continua", g, "", Centre, Vector2.Zero, new Vector2(220, 56), 28), ImageShape.ArrowRight, iconAfter: true);

        // The card rises into place when the guide is started.
        var reveal = card.gameObject.Add<Animator>(a => a.controller = new AnimatorController("Waiting")
            .State("Waiting", null)
            .State("Shown", Move("Shown", 0.35f, "", new Vector2(0, 70), new Vector2(0, 30), 0.4f, 1, fromCurrent: false))
            .OnTrigger("Waiting", "Touch", "Shown"));

        // Made after the card and the exit button, so it is drawn over them, and it blocks the
        // pointer from reaching them while it is up.
        var intro = Fill(e, "Intro", canvas, new Color(6, 10, 24, 210), blocks: true);
        var introCard = Card(e, "IntroCard", intro, Centre, Vector2.Zero, new Vector2(640, 300));
        Title(e, "Tx_IntroTitle", introCard.gameObject, text("Tutorial"), TopCentre, new Vector2(0, 30), new Vector2(560, 56));
        var introLine = Text(e, "Tx_Intro", introCard.gameObject, text("TutorialIntro"), TopCentre, new Vector2(0, 100), new Vector2(560, 70), 24, TextAlign.Center, Muted);
        introLine.Wrap = true;
        var begin = Btn(e, "Bt_StartTutorial", introCard.gameObject, text("TutorialStart"), BottomCentre, new Vector2(0, -30), new Vector2(300, 76), Good, null, ImageShape.Play, 30);

        return new TutorialParts(steps, loading, loadingText, texts, go, goText, exit, exitText, intro, begin, reveal);
    }

    // The buttons' actions are bound once the manager exists.
    static void Nothing() { }

    /// <summary>
    /// The step count is fixed at three here, in Screen's loop and badges and in Clips, so a fourth
    /// step needs a change in each. Player and Testi keep the steps' order, so one index gives a
    /// clip and its text.
    /// </summary>
    static void Wire(TutorialManager m, TutorialParts p)
    {
        m.Player = p.Steps.Select(s => s.Display).ToArray();
        m.Testi = p.Steps.Select(s => s.Text).ToArray();
        m.Player1 = p.Steps[0].Video;
        m.Player2 = p.Steps[1].Video;
        m.Player3 = p.Steps[2].Video;
        m.Loading = p.Loading;
        m.TestiObject = p.Texts;
        m._continua = p.Continue.gameObject;
        m.tx_loading = p.LoadingText;
        m.tx_part1 = p.Steps[0].Body;
        m.tx_part2 = p.Steps[1].Body;
        m.tx_part3 = p.Steps[2].Body;
        m.tx_continua = p.ContinueText;
        m.tx_exit = p.ExitText;
        // Passed on in both languages, unlike the titles, which Screen already resolved with text;
        // the loading, body and button labels were created empty.
        m.loading = Localized.Get("TutorialLoading");
        m.continua = Localized.Get("TutorialContinue");
        m.exit = Localized.Get("TutorialExit");
        m.part1 = Localized.Get("TutorialPart1");
        m.part2 = Localized.Get("TutorialPart2");
        m.part3 = Localized.Get("TutorialPart3");
    }
}
