using System.Numerics;
using Trilane.Game.Menu;
using Trilane.Platform;
using static Trilane.Game.Scenes.MainMenu.MenuKit;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.MainMenu;

public sealed record ExitParts(GameObject Panel, Animator Anim, Image Background, Button Yes, Button No);

/// <summary>
/// The question before quitting: a card that slides down over the title, on a shade over the
/// whole screen. The question is modal: the shade takes every click beside the card, and the
/// keyboard focus, which only reaches what a click could, stays on its two answers.
/// </summary>
public static class ExitPanel
{
    static readonly Vector2 Shown = new(0, 28), Hidden = new(0, -260);

    public static ExitParts Build(Engine e, GameObject canvas, Ui ui, LabelBook book)
    {
        var panel = Fill(e, "PanelExit", canvas, new Color(4, 8, 20, 130), blocks: true);
        var bg = Card(e, "ExitCard", panel, TopCentre, Shown, new Vector2(760, 220), new Color(26, 34, 66));
        var card = bg.gameObject;
        AsTitle(book.Caption(e, "ExitQuestion", "ExitQuestion", card, TopCentre, new Vector2(0, 26), new Vector2(700, 56)));
        var yes = CaptionButton(e, "Bt_yes", card, BottomLeft, new Vector2(60, -30), new Vector2(300, 76), new Color(200, 62, 62), ui.ExitBut,
            g => book.Caption(e, "Bt_yes_Text", "ExitYes", g, Centre, Vector2.Zero, new Vector2(210, 60), 28), ImageShape.Cross);
        var no = CaptionButton(e, "Bt_No", card, BottomRight, new Vector2(-60, -30), new Vector2(300, 76), new Color(52, 150, 100), ui.ButtonBack,
            g => book.Caption(e, "Bt_No_Text", "ExitNo", g, Centre, Vector2.Zero, new Vector2(210, 60), 28), ImageShape.Check);
        var anim = panel.Add<Animator>(a => a.controller = new AnimatorController("Hidden")
            .State("Hidden", null)
            .State("In", Move("In", 0.4f, "ExitCard", Hidden, Shown, 0, 1, fromCurrent: false))
            .State("Out", Move("Out", 0.6f, "ExitCard", Shown, Hidden, 1, 0))
            .OnTrigger(AnimatorController.AnyState, "WExit", "In")
            .OnTrigger(AnimatorController.AnyState, "NoExit", "Out"));
        panel.SetActive(false);
        return new ExitParts(panel, anim, bg, yes, no);
    }
}
