/*
 * Builds the operator's console out of a title bar, three cards and a status line, and connects
 * them to one ManageConsole component that does the work. Each builder method only lays out
 * controls and returns the ones that matter in a small record. Build then creates the component,
 * Wire copies those controls and the board's settings into its fields, and only after that are the
 * buttons given their actions. The layout is in fixed design coordinates measured from the top
 * left, so moving or resizing one card means checking its neighbours.
 */
using System.Numerics;
using Trilane.Game.Online;
using Trilane.Platform;
using static Trilane.Game.Scenes.UiKit;
using ManageConsole = Trilane.Game.Online.Manage;

namespace Trilane.Game.Scenes.Manage;

/// <summary>What the console's look-up card made.</summary>
public sealed record LookUpParts(
    InputField GiocatoreGet, InputField PositionGet, Button ByName, Button ByPosition,
    Label Username, Label Record, Label Posizione, Label regaloMonete, Label datas,
    Button Pass, GameObject Password, Label ppassword);

/// <summary>What the console's gift card made.</summary>
public sealed record GiftParts(GameObject UserObj, InputField GiocatoreSet, InputField MoneteSet, Button Give, Button Delete);

/// <summary>What the console's backup card made.</summary>
public sealed record BackupParts(GameObject PosTextObj, GameObject NameObj, InputField nome, Button BackUp);

/// <summary>
/// The leaderboard maintenance console, for whoever runs the board: look an entry up, give a
/// player coins, back the board up. No scene of the game leads here; the desktop's --console
/// opens it. Its texts are for the operator and in English only.
/// </summary>
public static class ManageScene
{
    public const string Name = "Manage";

    /// <summary>
    /// Used both as an anchor and as a pivot: with both set to it, an offset is the distance from
    /// the parent's top left corner to the control's own, with y growing downwards.
    /// </summary>
    static readonly Vector2 TopLeft = Vector2.Zero;
    const float Pad = 24;

    /// <summary>
    /// The order matters: Wire needs the records of all three cards and the status label, and the
    /// button actions need the component that Wire has filled. A new control has to be returned in
    /// its card's record before it can be wired here.
    /// </summary>
    public static void Build(Engine e, GameSetup setup)
    {
        var canvas = FormScreen(e, out _);
        var quit = TitleBar(e, canvas, setup.Online);
        var lookUp = LookUp(e, canvas);
        var gift = Gift(e, canvas);
        var backup = Backup(e, canvas);
        var status = StatusBar(e, canvas);
        // Wire runs as the component is added, so its fields are set before any button can call
        // it.
        var manage = e.Create("Manage").Add<ManageConsole>(m => Wire(m, lookUp, gift, backup, status, setup));
        lookUp.ByName.OnClick(manage.GetByUSername);
        lookUp.ByPosition.OnClick(manage.GetByPOsition);
        lookUp.Pass.OnClick(manage.pass);
        gift.Give.OnClick(manage.Set);
        gift.Delete.OnClick(manage.Delete);
        backup.BackUp.OnClick(manage.BackUp);
        // Quitting has its own small component on the canvas, so it does not depend on the
        // console's state.
        quit.OnClick(canvas.Add<ConsoleQuit>().Quit);
        // Puts the focus on the first look-up field, so the operator can type a name straight
        // away.
        e.Ui.Navigation.FocusOn(lookUp.GiocatoreGet);
    }

    /// <summary>The folder offered for backups: the operator's home folder, ending in its separator.</summary>
    public static string DefaultFolder()
    {
        // GetFolderPath gives an empty string when the system reports no such folder; the current
        // directory then stands in, so the result is not a bare separator, which could mean the
        // root of the disk.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length == 0) home = Environment.CurrentDirectory;
        // A separator is added only if it is missing: "/home/op" becomes "/home/op/", while "/"
        // stays "/" and is not doubled.
        return home.EndsWith(Path.DirectorySeparatorChar) ? home : home + Path.DirectorySeparatorChar;
    }

    /// <summary>The title, the board in use and the quit control.</summary>
    static Button TitleBar(Engine e, GameObject canvas, OnlineSettings online)
    {
        // Across the whole window, whatever its width; the cards below keep to the middle.
        var barImage = Box(e, "TitleBar", canvas, TopLeft, Vector2.Zero, new Vector2(0, -72), PanelColor, ImageShape.Rectangle);
        barImage.Stretch = true;
        // The anchors run along the top edge from (0, 0) to (1, 0), so the width follows the
        // window.
        barImage.AnchorMax = new Vector2(1, 0);
        var bar = barImage.gameObject;
        Box(e, "TitleIcon", bar, new Vector2(0, 0.5f), new Vector2(Pad, 0), new Vector2(40, 40), Accent, ImageShape.Gear);
        Title(e, "Title", bar, "Leaderboard maintenance", new Vector2(0, 0.5f), new Vector2(76, 0), new Vector2(580, 50), TextAlign.Left, new Vector2(0, 0.5f));
        // The board in use, without its codes.
        Text(e, "BoardAddress", bar, "Board: " + online.WebUrl, new Vector2(1, 0.5f), new Vector2(-Pad - 150, 0), new Vector2(430, 40), 20, TextAlign.Right, Muted, pivot: new Vector2(1, 0.5f));
        // Returned without an action; Build attaches it once the rest of the screen exists.
        return Btn(e, "Bt_Quit", bar, "Quit", new Vector2(1, 0.5f), new Vector2(-Pad, 0), new Vector2(130, 48), Bad, icon: ImageShape.Cross, fontSize: 22, pivot: new Vector2(1, 0.5f));
    }

    /// <summary>
    /// Two ways to search, by name and by position, share one set of result labels below the rule,
    /// so a new result takes the place of the last one.
    /// </summary>
    static LookUpParts LookUp(Engine e, GameObject canvas)
    {
        // Covers x 24 to 624 and y 88 to 660. The right-hand cards start at 648, which leaves a
        // gap of 24, and the lower one also ends at 660.
        var card = Card(e, "LookUpCard", canvas, new Vector2(Pad, 88), new Vector2(600, 572), "Look up an entry");
        Caption(e, "CaptionGetName", card, "User name", new Vector2(Pad, 62), 380);
        var byNameField = Input(e, "GiocatoreGet", card, new Vector2(Pad, 90), 380, 64, "name on the board");
        var byName = Btn(e, "Bt_GetByUSername", card, "Find", TopLeft, new Vector2(420, 90), new Vector2(156, 52), Neutral, icon: ImageShape.ArrowRight, fontSize: 24, pivot: TopLeft);
        Caption(e, "CaptionGetPosition", card, "Position (1 is the best)", new Vector2(Pad, 152), 380);
        // Nine characters allow at most 999,999,999, which still fits an int.
        var byPositionField = Input(e, "PositionGet", card, new Vector2(Pad, 180), 380, 9, "number");
        var byPosition = Btn(e, "Bt_GetByPOsition", card, "Find", TopLeft, new Vector2(420, 180), new Vector2(156, 52), Neutral, icon: ImageShape.ArrowRight, fontSize: 24, pivot: TopLeft);

        Box(e, "EntryRule", card, TopLeft, new Vector2(Pad, 252), new Vector2(552, 2), new Color(255, 255, 255, 40), ImageShape.Rectangle);
        // Makes a caption and its value side by side and returns only the value, as the caption
        // does not change. Rows are 42 apart (268, 310, 352 and so on), so a row added here pushes
        // down the text button and the box under it.
        Label Row(string name, string caption, float y)
        {
            Caption(e, "Caption" + name, card, caption, new Vector2(Pad, y), 170, 22, 34);
            // Starts at 200 and is 376 wide, so it ends at 576, which keeps the card's padding of
            // 24 on the right. The dash shows that nothing has been looked up yet.
            return Text(e, name, card, "-", TopLeft, new Vector2(200, y), new Vector2(376, 34), 26, TextAlign.Left, bold: true, pivot: TopLeft);
        }
        var username = Row("Username", "Name", 268);
        var record = Row("Record", "Score", 310);
        var posizione = Row("Posizione", "Position", 352);
        var gift = Row("regaloMonete", "Gift (coins)", 394);
        var date = Row("datas", "Date", 436);
        Caption(e, "CaptionText", card, "Text", new Vector2(Pad, 476), 170, 22, 38);
        var pass = Btn(e, "Bt_Pass", card, "Show or hide", TopLeft, new Vector2(200, 472), new Vector2(200, 42), new Color(44, 58, 96), fontSize: 20, pivot: TopLeft);
        // Hidden until the operator asks for it; every look-up hides it again.
        var password = Box(e, "Password", card, TopLeft, new Vector2(Pad, 522), new Vector2(552, 36), new Color(10, 14, 28, 220), pivot: TopLeft).gameObject;
        var text = Text(e, "ppassword", password, "-", new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(528, 32), 17, TextAlign.Left, Accent, pivot: new Vector2(0, 0.5f));
        // The label is a child of this box, so switching the box hides or shows both. The console
        // is given both: the box to switch and the label to fill.
        password.SetActive(false);
        return new LookUpParts(byNameField, byPositionField, byName, byPosition, username, record, posizione, gift, date, pass, password, text);
    }

    /// <summary>
    /// One name field serves both buttons, so the name typed to receive coins is also the only one
    /// on this card that a deletion can refer to.
    /// </summary>
    static GiftParts Gift(Engine e, GameObject canvas)
    {
        var card = Card(e, "GiftCard", canvas, new Vector2(648, 88), new Vector2(608, 244), "Give coins or delete");
        Caption(e, "CaptionSetName", card, "User name", new Vector2(Pad, 62), 360);
        var user = Input(e, "GiocatoreSet", card, new Vector2(Pad, 90), 360, 64, "who receives them");
        Caption(e, "CaptionSetCoins", card, "Coins", new Vector2(400, 62), 184);
        var coins = Input(e, "MoneteSet", card, new Vector2(400, 90), 184, 11, "amount");
        Text(e, "GiftNote", card, "Replaces the entry's gift; the player's next start credits it.", TopLeft, new Vector2(Pad, 148), new Vector2(560, 24), 18, TextAlign.Left, Muted, pivot: TopLeft);
        var give = Btn(e, "Bt_Set", card, "Give coins", TopLeft, new Vector2(Pad, 180), new Vector2(360, 48), Good, fontSize: 24, pivot: TopLeft);
        var delete = Btn(e, "Bt_Delete", card, "Delete entry", TopLeft, new Vector2(400, 180), new Vector2(184, 48), Bad, fontSize: 22, pivot: TopLeft);
        // The name field goes out twice, as its object and as its InputField, because the console
        // has a separate field for each.
        return new GiftParts(user.gameObject, user, coins, give, delete);
    }

    /// <summary>
    /// The folder is returned only as an object, while the file name is returned as both object and
    /// InputField. The folder box starts empty; the default folder reaches the console through
    /// Wire.
    /// </summary>
    static BackupParts Backup(Engine e, GameObject canvas)
    {
        var card = Card(e, "BackupCard", canvas, new Vector2(648, 348), new Vector2(608, 312), "Back up the board");
        Caption(e, "CaptionFolder", card, "Folder (ending with a separator)", new Vector2(Pad, 62), 560);
        var folder = Input(e, "PosTextObj", card, new Vector2(Pad, 90), 560, 1024, "/path/to/folder/");
        Caption(e, "CaptionFile", card, "File name", new Vector2(Pad, 152), 480);
        var name = Input(e, "NameObj", card, new Vector2(Pad, 180), 480, 128, "board-backup");
        // A fixed label beside the field, which ends at 504; it is not part of the text the
        // operator types.
        Text(e, "FileExtension", card, ".txt", TopLeft, new Vector2(514, 180), new Vector2(70, 52), 26, TextAlign.Left, Muted, pivot: TopLeft);
        var backUp = Btn(e, "Bt_BackUp", card, "Back up", TopLeft, new Vector2(Pad, 248), new Vector2(560, 48), Neutral, fontSize: 24, pivot: TopLeft);
        return new BackupParts(folder.gameObject, name.gameObject, name, backUp);
    }

    /// <summary>
    /// The bar starts at 24 and is 1232 wide, so it ends at 1256, level with the right edge of the
    /// right-hand cards (648 + 608).
    /// </summary>
    static Label StatusBar(Engine e, GameObject canvas)
    {
        // Along the bottom of the window.
        var image = Box(e, "StatusBar", canvas, new Vector2(0, 1), new Vector2(Pad, -10), new Vector2(1232, 38), PanelColor, pivot: new Vector2(0, 1));
        // The same value as the cards use, so the bar stays lined up with them in a wider window.
        image.DesignColumn = 0.5f;
        var bar = image.gameObject;
        return Text(e, "Tx_Status", bar, "Ready.", new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(1200, 34), 20, TextAlign.Left, Muted, pivot: new Vector2(0, 0.5f));
    }

    /// <summary>
    /// Returns the object rather than the box, since callers only need a parent. Children are
    /// placed from the card's top left corner, and the heading takes the top, so their content
    /// starts at y 62.
    /// </summary>
    static GameObject Card(Engine e, string name, GameObject canvas, Vector2 at, Vector2 size, string heading)
    {
        var card = Box(e, name, canvas, TopLeft, at, size, CardColor, pivot: TopLeft);
        card.Outline = new Color(255, 255, 255, 40);
        card.DesignColumn = 0.5f;
        Text(e, name + "_Heading", card.gameObject, heading, TopLeft, new Vector2(Pad, 16), new Vector2(size.X - 2 * Pad, 36), 28, TextAlign.Left, Accent, bold: true, pivot: TopLeft);
        return card.gameObject;
    }

    static void Caption(Engine e, string name, GameObject parent, string text, Vector2 at, float width, float fontSize = 20, float height = 26) =>
        Text(e, name, parent, text, TopLeft, at, new Vector2(width, height), fontSize, TextAlign.Left, Muted, bold: true, pivot: TopLeft);

    /// <summary>
    /// The height is fixed at 52, the same as the Find buttons beside the fields, so they line up
    /// when given the same y. The limit counts characters and does not check what they are.
    /// </summary>
    static InputField Input(Engine e, string name, GameObject parent, Vector2 at, float width, int limit, string placeholder)
    {
        var go = e.Create(name, parent);
        return go.Add<InputField>(f =>
        {
            f.Anchor = TopLeft; f.Pivot = TopLeft; f.Offset = at; f.Size = new Vector2(width, 52);
            f.CharacterLimit = limit; f.FontSize = 24; f.Placeholder = placeholder;
        });
    }

    /// <summary>
    /// Fills the console's fields by name, so a control left out here stays unset even though it is
    /// on the screen.
    /// </summary>
    static void Wire(ManageConsole m, LookUpParts l, GiftParts g, BackupParts b, Label status, GameSetup setup)
    {
        m.Record = l.Record;
        m.Posizione = l.Posizione;
        m.Username = l.Username;
        m.ppassword = l.ppassword;
        m.datas = l.datas;
        m.regaloMonete = l.regaloMonete;
        // This is the backup's file name, not a player's name.
        m.nome = b.nome;
        // The address and codes come from the same settings as the address in the title bar, so
        // the operator sees which board the actions go to.
        m.WebUrl = setup.Online.WebUrl;
        m.PrivateCode = setup.Online.PrivateCode;
        m.PublicCode = setup.Online.PublicCode;
        m.OperatorKey = setup.Online.OperatorKey;
        m.path = DefaultFolder();
        m.GiocatoreGet = l.GiocatoreGet;
        m.PositionGet = l.PositionGet;
        m.GiocatoreSet = g.GiocatoreSet;
        m.MoneteSet = g.MoneteSet;
        m.Password = l.Password;
        m.PosTextObj = b.PosTextObj;
        m.UserObj = g.UserObj;
        m.NameObj = b.NameObj;
        m.Tx_Status = status;
    }
}
