/*
 * Assembles the account screen in code and connects it to the Register component that runs it.
 * Build makes the canvas, has Parts create the widgets, hands them with the texts and online
 * settings to Register through Wire, and only then attaches the button handlers. The record
 * between these steps carries just what the wiring needs. Object names matter here, because the
 * animation clips look up their targets by them.
 */
using System.Numerics;
using Trilane.Game.Online;
using Trilane.Platform;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.Account;

/// <summary>What the account screen's parts made, for the wiring step.</summary>
public sealed record AccountParts(
    Animator Anim, Label Completed, Label DownBox, Label Tx_Login, Label Tx_Username, Label Tx_Password,
    GameObject Username, GameObject BoxPassword, GameObject ErrorBox, Label ErrorText,
    Button Manage, Button Login, Button Go, Button Home, Button Later, Button Back);

/// <summary>The account scene (build index 3): create an account, log in, or change the name.</summary>
public static class AccountScene
{
    public const string Name = "Account";
    public const int BuildIndex = 3;

    /// <summary>
    /// The order is fixed by what each step uses: Wire needs the finished parts, and the click
    /// handlers need the Register instance.
    /// </summary>
    public static void Build(Engine e, GameSetup setup)
    {
        var canvas = FormScreen(e, out var T);
        var parts = Parts(e, canvas, T);
        var register = e.Create("Register").Add<Register>(r => Wire(r, parts, setup.Online));
        parts.Manage.OnClick(register.Bt_Menage_Create);
        parts.Login.OnClick(register.Bt_Login);
        parts.Go.OnClick(register.ButtonGo);
        parts.Home.OnClick(register.GoHome);
        parts.Later.OnClick(register.Later);
        parts.Back.OnClick(register.Back);
        // The name comes first: a player can type it at once.
        e.Ui.Navigation.FocusOn(parts.Username.GetComponent<InputField>());
    }

    /// <summary>
    /// Creates the whole widget tree under one card and returns the pieces Register works with.
    /// Labels made with an empty text, such as the title and the tab captions, are handed over for
    /// it to fill.
    /// </summary>
    static AccountParts Parts(Engine e, GameObject canvas, Func<string, string> T)
    {
        var card = Box(e, "AccountCard", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 640), CardColor).gameObject;
        card.GetComponent<Image>()!.Outline = new Color(255, 255, 255, 40);
        var completed = Title(e, "Completed", card, "", new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(580, 56));

        // Tabs: the left one creates or changes (by whether an account is stored), the right one logs in.
        var tabs = Group(e, "Tabs", card, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(560, 60));
        // The tabs mirror each other around the centre: at offset 140 and width 260 they span 10
        // to 270 on either side, which leaves a gap of 20 and fits the group's 560.
        var manage = Btn(e, "Bt_Menage_Create", tabs, "", new Vector2(0.5f, 0.5f), new Vector2(-AccountAnimations.TabX, 0), new Vector2(260, 52), new Color(44, 58, 96));
        var downBox = Text(e, "DownBox", manage.gameObject, "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 48), 26, bold: true);
        var login = Btn(e, "Bt_Login", tabs, "", new Vector2(0.5f, 0.5f), new Vector2(AccountAnimations.TabX, 0), new Vector2(260, 52), new Color(44, 58, 96));
        var txLogin = Text(e, "Tx_Login", login.gameObject, "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 48), 26, bold: true);
        // Starts under the left tab, since the animator's first state has no clip that would place
        // it.
        Box(e, "TabMarker", tabs, new Vector2(0.5f, 1), new Vector2(-AccountAnimations.TabX, 2), new Vector2(200, 6), Accent, ImageShape.Rectangle, new Vector2(0.5f, 0));

        // Must start at FormHome, the first key of the "Done" clip; another offset would make the
        // form jump when that clip begins.
        var form = Group(e, "Form", card, new Vector2(0.5f, 0), AccountAnimations.FormHome, new Vector2(560, 300));
        // Rows are placed by hand from the form's top: caption 0 to 30, field 40 to 100, caption
        // 110 to 140, field 150 to 210, then the button from 232. Changing one height means moving
        // the rows below it.
        var txUser = Text(e, "Tx_Username", form, T("InsertUsername"), new Vector2(0, 0), new Vector2(0, 0), new Vector2(560, 30), 22, TextAlign.Left, Muted, bold: true, pivot: Vector2.Zero);
        // Each field sits far enough below its caption for the focus ring to clear it.
        var user = Input(e, "Username", form, 40, password: false);
        var txPass = Text(e, "Tx_Password", form, "", new Vector2(0, 0), new Vector2(0, 110), new Vector2(560, 30), 22, TextAlign.Left, Muted, bold: true, pivot: Vector2.Zero);
        var pass = Input(e, "BoxPassword", form, 150, password: true);
        var go = Btn(e, "Bt_Go", form, T("AccountConfirm"), new Vector2(0.5f, 0), new Vector2(0, 232), new Vector2(300, 70), Good, icon: ImageShape.Check, pivot: new Vector2(0.5f, 0));

        // Anchored to the card's foot, it covers 484 to 568 of the 640 height: below the confirm
        // button, which ends at 474, and above the foot buttons, which start at 580.
        var error = Box(e, "ErrorBox", card, new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(580, 84), new Color(120, 30, 40, 235), pivot: new Vector2(0.5f, 1));
        error.Outline = Bad;
        Box(e, "ErrorIcon", error.gameObject, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(36, 36), Color.White, ImageShape.Cross, new Vector2(0, 0.5f));
        var errorText = Text(e, "errorTxt", error.gameObject, "", new Vector2(0, 0.5f), new Vector2(68, 0), new Vector2(496, 76), 24, TextAlign.Left, pivot: new Vector2(0, 0.5f));
        errorText.Wrap = true;
        // Hidden only after its icon and label exist; the record carries both the box and the
        // label, so a message can be set and shown later.
        error.gameObject.SetActive(false);

        // Active from the start but parked 1400 units to the right. It has the form's anchor and
        // size, so sliding to FormHome puts it exactly in the form's place.
        var done = Group(e, "Done", card, new Vector2(0.5f, 0), AccountAnimations.DoneAway, new Vector2(560, 300));
        Box(e, "DoneIcon", done, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(90, 90), Good, ImageShape.Check, new Vector2(0.5f, 0));
        var home = Btn(e, "Bt_GoHome", done, T("AccountContinue"), new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(300, 72), Good, icon: ImageShape.Play, pivot: new Vector2(0.5f, 0));

        // Sits on the card because the clips' paths, such as "Tabs/TabMarker", start from there;
        // moving a group out of the card or renaming it would leave its track without a target.
        var anim = card.Add<Animator>(a => a.controller = AccountAnimations.Controller());
        // At the card's foot, inside it whatever the window's shape: a new player may play on
        // without an account for now; with an account stored, the way back to the menu.
        var later = Btn(e, "Bt_Later", card, T("AccountLater"), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(420, 44), new Color(44, 58, 96), fontSize: 20, pivot: new Vector2(0.5f, 1));
        // This button and the next share the same spot at the foot and would overlap if shown
        // together, so both start hidden.
        later.gameObject.SetActive(false);
        var back = Btn(e, "Bt_Back", card, T("AccountBack"), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(240, 44), new Color(44, 58, 96), icon: ImageShape.ArrowLeft, fontSize: 20, pivot: new Vector2(0.5f, 1));
        back.gameObject.SetActive(false);
        return new AccountParts(anim, completed, downBox, txLogin, txUser, txPass, user, pass, error.gameObject, errorText,
            manage, login, go, home, later, back);
    }

    /// <summary>
    /// Makes one text field across the form's full width, with y measured from the form's top. It
    /// returns the object, not the component, because Register takes objects; Build fetches the
    /// InputField itself to set the focus.
    /// </summary>
    static GameObject Input(Engine e, string name, GameObject parent, float y, bool password)
    {
        var go = e.Create(name, parent);
        go.Add<InputField>(f =>
        {
            f.Anchor = Vector2.Zero; f.Pivot = Vector2.Zero; f.Offset = new Vector2(0, y); f.Size = new Vector2(560, 60);
            // The limit of 24 characters holds for the name and the password alike.
            f.Password = password; f.CharacterLimit = 24; f.FontSize = 28;
        });
        return go;
    }

    /// <summary>
    /// Fills Register's public fields by hand, so a field added there stays at its default until it
    /// is also assigned here.
    /// </summary>
    static void Wire(Register r, AccountParts p, OnlineSettings online)
    {
        r.WebUrl = online.WebUrl;
        r.PrivateCode = online.PrivateCode;
        r.PublicCode = online.PublicCode;
        r.anim = p.Anim;
        r.Accedi = Localized.Get("Accedi");
        r.InsertPassword = Localized.Get("InsertPassword");
        r.InsertUsername = Localized.Get("InsertUsername");
        r.InsertNewUsername = Localized.Get("InsertNewUsername");
        r.Modifica = Localized.Get("Modifica");
        r.Registrati = Localized.Get("Registrati");
        r.CreaUnAccount = Localized.Get("CreaUnAccount");
        // The one text whose key differs from its field's name; searching for "Continua" among the
        // keys will not lead here.
        r.Continua = Localized.Get("AccountDone");
        r.ModificaUsername = Localized.Get("ModificaUsername");
        r.ErrorFailUploadNewScore = Localized.Get("ErrorFailUploadNewScore");
        r.ErrorFailToGetTheOldScore = Localized.Get("ErrorFailToGetTheOldScore");
        r.ErrorDuringTheRegistration = Localized.Get("ErrorDuringTheRegistration");
        r.ErrorPasswordDoesntMatch = Localized.Get("ErrorPasswordDoesntMatch");
        r.ErrorUsernameAlreadyTaken = Localized.Get("ErrorUsernameAlreadyTaken");
        r.ErrorPlayerDoesNottExist = Localized.Get("ErrorPlayerDoesNottExist");
        r.ErrorEmptyFields = Localized.Get("ErrorEmptyFields");
        r.ErrorPasswordNumbers = Localized.Get("ErrorPasswordNumbers");
        r.ErrorUsernameNotAllowed = Localized.Get("ErrorUsernameNotAllowed");
        r.ErrorInsecureBoard = Localized.Get("ErrorInsecureBoard");
        r.ErrorTooManyAttempts = Localized.Get("ErrorTooManyAttempts");
        r.errorObj = p.ErrorBox;
        r.errorTxt = p.ErrorText;
        r.Username = p.Username;
        r.BoxPassword = p.BoxPassword;
        r.Completed = p.Completed;
        r.DownBox = p.DownBox;
        r.Tx_Username = p.Tx_Username;
        r.Tx_Password = p.Tx_Password;
        r.Tx_Login = p.Tx_Login;
        // The foot buttons go over as objects, which is enough to show or hide them, while the
        // continue button goes over as the Button itself.
        r.Bt_Later = p.Later.gameObject;
        r.Bt_Back = p.Back.gameObject;
        r.Bt_GoHome = p.Home;
    }
}
