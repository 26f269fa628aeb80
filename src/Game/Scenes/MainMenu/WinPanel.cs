/*
 * Build lays out the gift card from the top down, taking its captions from the LabelBook, and
 * returns the panel, the coin label and the button in a WinParts. Pressing the button runs
 * ui.ButtonBack. The card leaves Build inactive with an empty amount, so the panel must be
 * activated and the label filled before a gift can be seen.
 */
using System.Numerics;
using Trilane.Game.Menu;
using Trilane.Platform;
using static Trilane.Game.Scenes.MainMenu.MenuKit;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.MainMenu;

public sealed record WinParts(GameObject Panel, Label Coin, Button Get);

/// <summary>The gift panel: a greeting and the coins the leaderboard sent.</summary>
public static class WinPanel
{
    public static WinParts Build(Engine e, GameObject canvas, Ui ui, LabelBook book)
    {
        var card = Card(e, "PanelWin", canvas, Centre, Overlay.Placed(new Vector2(0, 90), new Vector2(680, 450)), new Vector2(680, 450));
        var panel = card.gameObject;
        Box(e, "WinTrophy", panel, TopCentre, new Vector2(0, 22), new Vector2(64, 64), Accent, ImageShape.Trophy);
        AsTitle(book.Named_(e, "Title", panel, TopCentre, new Vector2(0, 94), new Vector2(620, 54)));
        book.Named_(e, "Description", panel, TopCentre, new Vector2(0, 152), new Vector2(600, 64), 22, color: Muted, wrap: true);
        book.Named_(e, "YouReceived", panel, TopCentre, new Vector2(0, 222), new Vector2(600, 34), 24);
        Box(e, "WinCoinIcon", panel, TopCentre, new Vector2(-64, 266), new Vector2(52, 52), Accent, ImageShape.Coin);
        // Left-aligned, so a longer amount grows away from the coin icon instead of over it.
        var coin = Text(e, "Tx_Coin", panel, "", TopCentre, new Vector2(76, 262), new Vector2(200, 60), 50, TextAlign.Left, Accent, bold: true);
        var get = CaptionButton(e, "Bt_Get", panel, BottomCentre, new Vector2(0, -30), new Vector2(280, 74), Good, ui.ButtonBack,
            g => book.Named_(e, "Get", g, Centre, Vector2.Zero, new Vector2(200, 60), 30), ImageShape.Check);
        // Hides the children too, so none of them needs its own switch.
        panel.SetActive(false);
        return new WinParts(panel, coin, get);
    }
}
