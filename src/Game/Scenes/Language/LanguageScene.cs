/*
 * Builds the screen on which a player picks English or Italian and then goes on to the menu. Build
 * adds the LanguageSelector first, because the click handlers made in Screen call it, and Wire
 * then gives that selector the labels, buttons and localized texts. Captions start empty here; the
 * selector holds both the texts and the labels they belong to.
 */
using System.Numerics;
using Trilane.Game.Menu;
using Trilane.Game.State;
using Trilane.Platform;
using static Trilane.Game.Scenes.MainMenu.MenuKit;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.Language;

/// <summary>
/// Carries the controls from Screen to Wire, so that wiring needs no lookup by name.
/// </summary>
public sealed record LanguageParts(Label Heading, Button English, Label EnglishText, Button Italian, Label ItalianText, Button Continue, Label ContinueText);

/// <summary>The first-run language choice "Cf_Language": two languages, then continue to the menu.</summary>
public static class LanguageScene
{
    public const string Name = Ui.LanguageScene;
    public const string NextScene = Ui.MenuScene;

    public static void Build(Engine e)
    {
        e.Ui.Navigation.Enabled = true;
        var canvas = e.Create("Canvas");
        var selector = canvas.Add<LanguageSelector>();
        var parts = Screen(e, canvas, selector);
        Wire(selector, parts);
    }

    static LanguageParts Screen(Engine e, GameObject canvas, LanguageSelector selector)
    {
        Fill(e, "Background", canvas, new Color(12, 18, 40));
        var card = Card(e, "LanguageCard", canvas, Centre, Vector2.Zero, new Vector2(760, 470)).gameObject;
        var heading = Title(e, "Tx_SelectLanguage", card, "", TopCentre, new Vector2(0, 56), new Vector2(680, 60));
        // The argument of Bt_Language is the language's number: 0 for English, 1 for Italian.
        // Offsets of -170 and 170 with buttons 300 wide leave a gap of 40 between them.
        var english = LanguageButton(e, "Bt_English", card, new Vector2(-170, 150), () => selector.Bt_Language(0), out var englishText, BritishFlag);
        var italian = LanguageButton(e, "Bt_Italian", card, new Vector2(170, 150), () => selector.Bt_Language(1), out var italianText, ItalianFlag);
        // Assigned inside the callback below, which has to run before CaptionButton returns, or
        // the record would carry a null label.
        Label goText = null!;
        // The arrow goes after the caption: it leads on.
        var go = CaptionButton(e, "Bt_Continue", card, BottomCentre, new Vector2(0, -34), new Vector2(320, 76), Good, () => selector.ButtonContinue(NextScene),
            g => goText = Text(e, "Tx_Continue", g, "", Centre, Vector2.Zero, new Vector2(220, 60), 30, bold: true), ImageShape.ArrowRight, iconAfter: true);
        // Hidden from the start; Wire passes this object to the selector as Continue, and nothing
        // in this class shows it again.
        go.gameObject.SetActive(false);
        return new LanguageParts(heading, english, englishText, italian, italianText, go, goText);
    }

    static readonly Vector2 FlagSize = new(78, 48);

    static void ItalianFlag(Engine e, GameObject flag)
    {
        var colours = new[] { new Color(0, 146, 70), Color.White, new Color(206, 43, 55) };
        // Three bands of 26 start at 0, 26 and 52 and end at 78, the width in FlagSize; a change
        // to that size must be repeated here.
        for (int i = 0; i < 3; i++)
            Box(e, "Band" + i, flag, TopLeft, new Vector2(i * 26, 0), new Vector2(26, 48), colours[i], ImageShape.Rectangle);
    }

    /// <summary>The union flag, diagonals and all, drawn by the renderer.</summary>
    static void BritishFlag(Engine e, GameObject flag) =>
        Box(e, "Field", flag, TopLeft, Vector2.Zero, FlagSize, Color.White, ImageShape.UnionFlag);

    static Button LanguageButton(Engine e, string name, GameObject card, Vector2 offset, Action click, out Label caption, Action<Engine, GameObject> paintFlag)
    {
        var b = Btn(e, name, card, "", TopCentre, offset, new Vector2(300, 130), Neutral, click);
        b.SelectedColor = new Color(230, 160, 30);
        var flag = Group(e, name + "_Flag", b.gameObject, TopCentre, new Vector2(0, 16), FlagSize);
        paintFlag(e, flag);
        // Any name other than Bt_English yields Tx_Italian, so a third language would need its own
        // case.
        caption = Text(e, name == "Bt_English" ? "Tx_English" : "Tx_Italian", b.gameObject, "", BottomCentre, new Vector2(0, -12), new Vector2(270, 46), 30, bold: true);
        return b;
    }

    static void Wire(LanguageSelector s, LanguageParts p)
    {
        s.SelectLanguage = Localized.Get("SelectLanguage");
        s.Italian = Localized.Get("Italian");
        s.English = Localized.Get("English");
        s.Continue1 = Localized.Get("Continue1");
        s.Tx_SelectLanguage = p.Heading;
        s.Tx_Italian = p.ItalianText;
        s.Tx_English = p.EnglishText;
        s.Tx_Continue = p.ContinueText;
        // The selector takes the whole object here, not the Button, since hiding works on the
        // object.
        s.Continue = p.Continue.gameObject;
        s.Bt_English = p.English;
        s.Bt_Italian = p.Italian;
    }
}
