/*
 * Builds the settings panel under the canvas and hands back, as SettingsParts, the pieces that are
 * needed after building. Build makes the SettingsAnimations component first, because the click
 * handlers capture it, then lays six section cards on one grid and adds two animators. A control
 * inside a card first reports its section to that component and then calls the matching Ui action.
 * Both animators answer the same trigger names: one dims the cards not in use, the other pulses
 * the title.
 */
using System.Numerics;
using Trilane.Game.Menu;
using Trilane.Platform;
using static Trilane.Game.Scenes.MainMenu.MenuKit;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.MainMenu;

/// <summary>
/// Touch, Swipe, GraphicsLevel, AALevel and Volume are created with empty text, so they show
/// nothing until the receiver writes to them. Anim sits on the title and Anim1 on the panel.
/// </summary>
public sealed record SettingsParts(GameObject Panel, Button Back, Label Touch, Label Swipe, Label GraphicsLevel, Label AALevel,
    Label Volume, Toggle SoundToggle, Button Pen, Button Digital, Button English, Button Italian, SettingsAnimations Sections,
    Animator Anim, Animator Anim1);

/// <summary>The settings panel: general (controls, account, guide), sound, language, theme, graphics and anti-aliasing.</summary>
public static class SettingsPanel
{
    public const string TutorialScene = "Tutorial";
    static readonly Color Section = new(24, 32, 60, 240);

    public static SettingsParts Build(Engine e, GameObject canvas, Ui ui, LabelBook book)
    {
        var panel = Fill(e, "PanelSettings", canvas, new Color(6, 10, 24, 200), blocks: true);
        // Made first, wired by the scene: each control tells it which section is in use.
        var sections = panel.Add<SettingsAnimations>();
        var back = CaptionButton(e, "Bt_SettingsBack", panel, TopLeft, new Vector2(28, 24), new Vector2(170, 56), Neutral, ui.ButtonBack,
            g => book.Caption(e, "Bt_SettingsBack_Text", "Back", g, Centre, Vector2.Zero, new Vector2(110, 44), 22), ImageShape.ArrowLeft);
        var title = AsTitle(book.Caption(e, "SettingsTitle", "SettingsTitle", panel, TopCentre, new Vector2(0, 22), new Vector2(700, 60)));

        // General: the control mode, the account, the guide. Every run starts with the lane buttons
        // (a stored swipe mode is turned back into them when a run starts), so the control mode is
        // shown, not offered: a switch to swipes could never take effect.
        // The six sections stay together in the middle of the window, whatever its shape.
        var grid = Group(e, "Sections", panel, Centre, new Vector2(0, 40), new Vector2(1230, 600));
        // The cards tile the 1230 by 600 grid with gaps of 20: columns start at 0, 420 and 840,
        // and the last ends at 840 + 390 = 1230. The left column splits as 390 + 20 + 190 = 600,
        // the other two as 290 + 20 + 290, so resizing one card means moving its neighbour.
        var general = SectionCard(e, "General", grid, new Vector2(0, 0), new Vector2(400, 390), book);
        book.Named_(e, "Controls", general, TopLeft, new Vector2(22, 66), new Vector2(356, 30), 22, TextAlign.Left, Heading, bold: true);
        var touch = Text(e, "Touch", general, "", TopLeft, new Vector2(22, 100), new Vector2(356, 28), 19, TextAlign.Left, Muted);
        var swipe = Text(e, "Swipe", general, "", TopLeft, new Vector2(22, 128), new Vector2(356, 28), 19, TextAlign.Left, Muted);
        book.Named_(e, "QGeneralAccount", general, TopLeft, new Vector2(22, 184), new Vector2(220, 80), 19, TextAlign.Left, wrap: true);
        SmallButton(e, "Bt_ChangeName", general, new Vector2(-20, 196), () => { sections.General(); ui.ChangeUsername(); }, book, "ChangeName");
        book.Named_(e, "QGeneralGuida", general, TopLeft, new Vector2(22, 282), new Vector2(220, 80), 19, TextAlign.Left, wrap: true);
        // The label comes from the named label Tutorial, so the text key is null here;
        // Bt_ChangeName does it the other way round.
        SmallButton(e, "Bt_Tutorial", general, new Vector2(-20, 294), () => { sections.General(); ui.StartGame(TutorialScene); }, book, null, "Tutorial");

        // Sound.
        var sound = SectionCard(e, "Sound", grid, new Vector2(0, 410), new Vector2(400, 190), book);
        book.Named_(e, "QVolume", sound, TopLeft, new Vector2(22, 62), new Vector2(356, 50), 19, TextAlign.Left, Muted, wrap: true);
        var volume = Text(e, "Tx_Volume", sound, "", TopLeft, new Vector2(22, 124), new Vector2(240, 40), 24, TextAlign.Left, bold: true);
        var toggleGo = e.Create("SoundToggle", sound);
        var toggle = toggleGo.Add<Toggle>(t => { t.Anchor = TopRight; t.Pivot = TopRight; t.Offset = new Vector2(-26, 120); t.Size = new Vector2(96, 50); });
        // The starting state is set before the handler is attached and through the setter that
        // does not notify, so building the panel does not run ui.ChangeVolume.
        toggle.SetIsOnWithoutNotify(true);
        // The toggle's new value is dropped here, so ui.ChangeVolume is called without being told
        // which way the switch went.
        toggle.OnValueChanged(_ => { sections.Volume(); ui.ChangeVolume(); });

        // Language.
        var language = SectionCard(e, "Lingua", grid, new Vector2(420, 0), new Vector2(400, 290), book);
        book.Named_(e, "QLanguage", language, TopLeft, new Vector2(22, 62), new Vector2(356, 80), 19, TextAlign.Left, Muted, wrap: true);
        var english = ChoiceButton(e, "Bt_English", language, BottomLeft, new Vector2(22, -24), () => { sections.Language(); ui.English(); }, g => book.Caption(e, "Bt_English_Text", "LanguageEnglish", g, Centre, Vector2.Zero, new Vector2(150, 50), 24));
        var italian = ChoiceButton(e, "Bt_Italian", language, BottomRight, new Vector2(-22, -24), () => { sections.Language(); ui.Italian(); }, g => book.Caption(e, "Bt_Italian_Text", "LanguageItalian", g, Centre, Vector2.Zero, new Vector2(150, 50), 24));

        // Theme.
        var theme = SectionCard(e, "Tema", grid, new Vector2(840, 0), new Vector2(390, 290), book);
        book.Named_(e, "QTheme", theme, TopLeft, new Vector2(22, 62), new Vector2(346, 80), 19, TextAlign.Left, Muted, wrap: true);
        // The label is named Digital but its text key is Digitale, as Pen goes with Penna;
        // renaming one does not rename the other.
        var digital = ChoiceButton(e, "Bt_Digital", theme, BottomLeft, new Vector2(22, -24), () => { sections.Theme(); ui.Digital(); }, g => book.Named_(e, "Digital", g, Centre, Vector2.Zero, new Vector2(150, 50), 24, textKey: "Digitale"));
        var pen = ChoiceButton(e, "Bt_Pen", theme, BottomRight, new Vector2(-22, -24), () => { sections.Theme(); ui.Pen(); }, g => book.Named_(e, "Pen", g, Centre, Vector2.Zero, new Vector2(150, 50), 24, textKey: "Penna"));

        // Graphics quality and anti-aliasing: a value between a lower and a higher step.
        var graphics = SectionCard(e, "Graphics", grid, new Vector2(420, 310), new Vector2(400, 290), book);
        book.Named_(e, "QGraphics", graphics, TopLeft, new Vector2(22, 62), new Vector2(356, 80), 19, TextAlign.Left, Muted, wrap: true);
        var level = Stepper(e, "Graphics", graphics, () => { sections.Graphics(); ui.Decrease(); }, () => { sections.Graphics(); ui.Increase(); });
        var aa = SectionCard(e, "AA", grid, new Vector2(840, 310), new Vector2(390, 290), book);
        book.Named_(e, "QAA", aa, TopLeft, new Vector2(22, 62), new Vector2(346, 80), 19, TextAlign.Left, Muted, wrap: true);
        var aaLevel = Stepper(e, "AA", aa, () => { sections.AA(); ui.DecreaseAA(); }, () => { sections.AA(); ui.IncreaseAA(); });

        // The section in use stays bright and the others step back a little; the title pulses at each switch.
        var cards = new[] { ("AA", "Sections/SectionAA"), ("Volume", "Sections/SectionSound"), ("Graphics", "Sections/SectionGraphics"),
            ("General", "Sections/SectionGeneral"), ("Theme", "Sections/SectionTema"), ("Language", "Sections/SectionLingua") };
        // Card paths start at the panel that holds this animator, so they depend on the group's
        // name Sections and on the names SectionCard builds. Section names and card names differ
        // in places: Theme lights SectionTema, Volume lights SectionSound and Language lights
        // SectionLingua.
        var anim1 = panel.Add<Animator>(a =>
        {
            var c = new AnimatorController("All").State("All", Dim("All", cards, null));
            // A section's name serves as state, clip and trigger at once. The transition starts
            // from any state, so the light can move from one card to another without passing
            // through All.
            foreach (var (section, _) in cards) c.State(section, Dim(section, cards, section)).OnTrigger(AnimatorController.AnyState, section, section);
            a.controller = c.OnTrigger(AnimatorController.AnyState, "TouchSomething", "All");
        });
        var anim = title.gameObject.Add<Animator>(a =>
        {
            // Alpha travels in the X component: it falls from 1 to 0.55 in 0.12 s and climbs back
            // to 1 by 0.3 s. Ending on the starting value keeps the title from jumping when the
            // state returns to Still.
            var pulse = new AnimationClip("Pulse", 0.3f, new AnimationTrack("", AnimProperty.WidgetAlpha,
                new Keyframe(0, new Vector3(1, 0, 0)), new Keyframe(0.12f, new Vector3(0.55f, 0, 0)), new Keyframe(0.3f, new Vector3(1, 0, 0))));
            var c = new AnimatorController("Still").State("Still", null);
            // The states share one clip, yet each section keeps its own so that the trigger names
            // match those of the panel's animator. After the pulse the state falls back to Still.
            foreach (var (section, _) in cards) c.State(section, pulse, "Still").OnTrigger(AnimatorController.AnyState, section, section);
            a.controller = c.OnTrigger(AnimatorController.AnyState, "TouchSomething", "Still");
        });
        // Five labels, then four buttons, stand side by side in the record, so a swapped pair
        // would compile unnoticed. Pen goes before digital, although the digital button is built
        // first.
        return new SettingsParts(panel, back, touch, swipe, level, aaLevel, volume, toggle, pen, digital, english, italian, sections, anim, anim1);
    }

    /// <summary>
    /// Makes one alpha track per card. With lit "AA", SectionAA goes to 1 and the other five to
    /// 0.7; with lit null all go to 1. The single keyframe at 0.2 s and FromCurrent make a card
    /// start from the alpha it has, so a switch in the middle of a fade does not jump.
    /// </summary>
    static AnimationClip Dim(string name, (string Section, string Card)[] cards, string? lit) =>
        new(name, 0.2f, cards.Select(c => new AnimationTrack(c.Card, AnimProperty.WidgetAlpha,
            new Keyframe(0.2f, new Vector3(lit == null || lit == c.Section ? 1f : 0.7f, 0, 0))) { FromCurrent = true }).ToArray());

    /// <summary>A section's card with its title (the named label Tx_ + <paramref name="title"/>).</summary>
    static GameObject SectionCard(Engine e, string title, GameObject grid, Vector2 at, Vector2 size, LabelBook book)
    {
        // The object's name is what the dimming tracks look for: title "Tema" gives SectionTema. A
        // changed title needs the same change in the list of card paths.
        var card = Box(e, "Section" + title, grid, TopLeft, at, size, Section).gameObject;
        card.GetComponent<Image>()!.Outline = new Color(255, 255, 255, 36);
        // Only the Sound card takes its text from another key, Volume; for the others null leaves
        // the choice to Named_.
        var textKey = title == "Sound" ? "Volume" : null;
        book.Named_(e, title, card, TopLeft, new Vector2(22, 16), new Vector2(size.X - 44, 40), 30, TextAlign.Left, bold: true, textKey: textKey);
        return card;
    }

    /// <summary>
    /// Give either key or namedLabel. A namedLabel wins and key is then not read; with both null,
    /// the key! would hide the missing text from the compiler.
    /// </summary>
    static void SmallButton(Engine e, string name, GameObject card, Vector2 offset, Action click, LabelBook book, string? key, string? namedLabel = null) =>
        CaptionButton(e, name, card, TopRight, offset, new Vector2(130, 56), Neutral, click,
            g => namedLabel != null
                ? book.Named_(e, namedLabel, g, Centre, Vector2.Zero, new Vector2(116, 46), 20)
                : book.Caption(e, name + "_Text", key!, g, Centre, Vector2.Zero, new Vector2(116, 46), 20));

    /// <summary>
    /// Two of these fit side by side even in the 390 wide card: 22 + 166 + 14 + 166 + 22 = 390.
    /// SelectedColor is what sets them apart from ordinary caption buttons.
    /// </summary>
    static Button ChoiceButton(Engine e, string name, GameObject card, Vector2 anchor, Vector2 offset, Action click, Func<GameObject, Label> caption)
    {
        var b = CaptionButton(e, name, card, anchor, offset, new Vector2(166, 64), Neutral, click, caption);
        b.SelectedColor = new Color(230, 160, 30);
        return b;
    }

    /// <summary>
    /// The name becomes part of three object names, such as Bt_GraphicsDown, Bt_GraphicsUp and
    /// Tx_GraphicsLevel. The returned label starts empty and is not touched by the buttons here;
    /// they only run the given actions. In a 390 wide card the arrows leave 390 - 2 * 94 = 202
    /// between them, just enough for the 200 wide label.
    /// </summary>
    static Label Stepper(Engine e, string name, GameObject card, Action lower, Action higher)
    {
        Btn(e, "Bt_" + name + "Down", card, "", BottomLeft, new Vector2(22, -24), new Vector2(72, 64), Neutral, lower, ImageShape.ArrowLeft);
        Btn(e, "Bt_" + name + "Up", card, "", BottomRight, new Vector2(-22, -24), new Vector2(72, 64), Neutral, higher, ImageShape.ArrowRight);
        return Text(e, "Tx_" + name + "Level", card, "", BottomCentre, new Vector2(0, -30), new Vector2(200, 52), 30, bold: true, color: Heading);
    }
}
