using System.Numerics;
using Trilane.Game.Menu;
using Trilane.Game.State;
using Trilane.Platform;
using static Trilane.Game.Scenes.MainMenu.MenuKit;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.MainMenu;

public sealed record OverlayParts(GameObject Panel, Button Back);

/// <summary>The cards that open over the start panel (info, news, gift) share a frame: a title and a back button.</summary>
public static class Overlay
{
    public static readonly Vector2 Size = new(1040, 450), At = new(0, 96);

    /// <summary>
    /// A card drawn at <paramref name="top"/> from the top of the design's window, placed by its
    /// middle instead: there in the design's window, and as much lower in a taller one as the
    /// window's middle is, so it stays between the top and the buttons along the bottom.
    /// </summary>
    public static Vector2 Placed(Vector2 top, Vector2 size) => new(top.X, top.Y + size.Y / 2 - Widget.CanvasHeight / 2);

    public static (GameObject Panel, Button Back) Frame(Engine e, string name, GameObject canvas, Ui ui, LabelBook book, Vector2? size = null, Vector2? at = null)
    {
        var card = Card(e, name, canvas, Centre, Placed(at ?? At, size ?? Size), size ?? Size);
        var back = CaptionButton(e, name + "_Back", card.gameObject, TopRight, new Vector2(-20, 20), new Vector2(170, 52), Neutral, ui.ButtonBack,
            g => book.Caption(e, name + "_BackText", "Back", g, Centre, Vector2.Zero, new Vector2(110, 44), 22), ImageShape.ArrowLeft);
        return (card.gameObject, back);
    }
}

/// <summary>The info panel: how to play, credits and contacts, and the build's version.</summary>
public static class InfoPanel
{
    public static OverlayParts Build(Engine e, GameObject canvas, Ui ui, LabelBook book, Contacts contacts, string version)
    {
        var (panel, back) = Overlay.Frame(e, "PanelInfo", canvas, ui, book);
        AsTitle(book.Named_(e, "InfoTitle", panel, TopLeft, new Vector2(36, 24), new Vector2(560, 56), align: TextAlign.Left));
        // The version sits in the title row, left of the back button, in either language.
        var versionText = Localized.Get("VersionLabel").Select(label => label + version).ToArray();
        var shown = UiKit.Text(e, "InfoVersion", panel, TextPick.Of(versionText, book.Language), TopRight, new Vector2(-214, 36), new Vector2(230, 30), 20, TextAlign.Right, Muted);
        book.Other.Add(new LocalizedLabel(shown, versionText));

        var how = Box(e, "HowToPlayBox", panel, TopLeft, new Vector2(30, 100), new Vector2(520, 314), new Color(0, 0, 0, 60));
        book.Caption(e, "HowToPlay", "HowToPlay", how.gameObject, TopLeft, new Vector2(20, 14), new Vector2(480, 36), 26, TextAlign.Left, Heading, bold: true);
        book.Caption(e, "HowToPlayText", "HowToPlayText", how.gameObject, TopLeft, new Vector2(20, 54), new Vector2(480, 200), 21, TextAlign.Left, wrap: true);

        var credits = Box(e, "CreditsBox", panel, TopRight, new Vector2(-30, 100), new Vector2(440, 314), new Color(0, 0, 0, 60));
        book.Caption(e, "Credits", "Credits", credits.gameObject, TopLeft, new Vector2(20, 12), new Vector2(400, 36), 26, TextAlign.Left, Heading, bold: true);
        book.Named_(e, "Developer", credits.gameObject, TopLeft, new Vector2(20, 50), new Vector2(400, 48), 20, TextAlign.Left, wrap: true);
        book.Named_(e, "Tester", credits.gameObject, TopLeft, new Vector2(20, 98), new Vector2(400, 48), 20, TextAlign.Left, wrap: true);
        book.Named_(e, "Contact", credits.gameObject, TopLeft, new Vector2(20, 152), new Vector2(400, 34), 26, TextAlign.Left, Heading, bold: true);
        // Each contact opens its page or the mail program; the two with an address show it.
        var c = credits.gameObject;
        ContactButton(e, "Bt_Mail", c, new Vector2(20, 192), new Vector2(400, 36), contacts.ButtonMail, g => book.Named_(e, "Mail", g, Centre, Vector2.Zero, new Vector2(380, 32), 19));
        ContactButton(e, "Bt_Site", c, new Vector2(20, 234), new Vector2(400, 36), contacts.ButtonSite, g => book.Named_(e, "Website", g, Centre, Vector2.Zero, new Vector2(380, 32), 19));
        ContactButton(e, "Bt_Videos", c, new Vector2(20, 276), new Vector2(128, 34), contacts.ButtonYT, g => book.Caption(e, "Bt_Videos_Text", "ContactVideos", g, Centre, Vector2.Zero, new Vector2(120, 30), 18));
        ContactButton(e, "Bt_Assets", c, new Vector2(156, 276), new Vector2(128, 34), contacts.ButtonAsset, g => book.Caption(e, "Bt_Assets_Text", "ContactAssets", g, Centre, Vector2.Zero, new Vector2(120, 30), 18));
        ContactButton(e, "Bt_Donate", c, new Vector2(292, 276), new Vector2(128, 34), contacts.Don, g => book.Caption(e, "Bt_Donate_Text", "ContactDonate", g, Centre, Vector2.Zero, new Vector2(120, 30), 18));

        // Below the two boxes: shown for a few seconds when a contact did not open.
        var note = Box(e, "ContactNote", panel, TopCentre, new Vector2(0, 419), new Vector2(980, 26), new Color(0, 0, 0, 110)).gameObject;
        contacts.Tx_Note = Text(e, "Tx_ContactNote", note, "", Centre, Vector2.Zero, new Vector2(950, 24), 17, TextAlign.Center, Accent, bold: true);
        contacts.Note = note;
        contacts.NoBrowser = Localized.Get("ContactNoBrowser");
        contacts.NoMail = Localized.Get("ContactNoMail");
        note.SetActive(false);
        return new OverlayParts(panel, back);
    }

    static void ContactButton(Engine e, string name, GameObject parent, Vector2 offset, Vector2 size, Action click, Func<GameObject, Label> caption)
    {
        var b = Btn(e, name, parent, "", TopLeft, offset, size, new Color(255, 255, 255, 28), click);
        caption(b.gameObject);
    }
}
