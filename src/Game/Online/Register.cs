using System.Collections;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>
/// The account screen: create an account, log in to one, or change the stored account's name.
/// The service keeps the accounts: the typed password goes to it in a request's form (only over
/// HTTPS or to this machine) and is checked there; the device keeps the session token it answers,
/// never the password.
/// </summary>
public sealed class Register : Behaviour
{
    public const int MenuBuildIndex = 1;

    public string PrivateCode = "";
    public string PublicCode = "";
    public string WebUrl = "";
    public Animator? anim;
    public bool CanTouch;
    public bool WantToChange;
    public bool WantToCreate;
    public bool WantToLogIn;
    public int i;
    public List<string> Characters;
    public bool hasToshowtheTutorial;
    public string[] Accedi = { "", "" };
    public string[] InsertPassword = { "", "" };
    public string[] InsertUsername = { "", "" };
    public string[] InsertNewUsername = { "", "" };
    public string[] Modifica = { "", "" };
    public string[] Registrati = { "", "" };
    public string[] CreaUnAccount = { "", "" };
    public string[] Continua = { "", "" };
    public string[] ModificaUsername = { "", "" };
    public string[] ErrorFailUploadNewScore = { "", "" };
    public string[] ErrorFailToGetTheOldScore = { "", "" };
    public string[] ErrorDuringTheRegistration = { "", "" };
    public string[] ErrorPasswordDoesntMatch = { "", "" };
    public string[] ErrorUsernameAlreadyTaken = { "", "" };
    public string[] ErrorPlayerDoesNottExist = { "", "" };
    public string[] ErrorEmptyFields = { "", "" };
    public string[] ErrorPasswordNumbers = { "", "" };
    /// <summary>The service refused the name's form (a space at an end, an invisible character).</summary>
    public string[] ErrorUsernameNotAllowed = { "", "" };
    /// <summary>The board is reached over plain http beyond this machine: the password was not sent.</summary>
    public string[] ErrorInsecureBoard = { "", "" };
    public string[] ErrorTooManyAttempts = { "", "" };
    public int Language;
    public bool Can;
    public string _OldPlayer = "";
    public GameObject? errorObj;
    public GameObject? Username;
    public GameObject? BoxPassword;
    public string UsernameString = "";
    /// <summary>The password typed for the current attempt; cleared when the attempt ends.</summary>
    public string PasswordString = "";
    /// <summary>The stored account's credential (change mode): its session token.</summary>
    public string Passcode = "";
    public Label? errorTxt;
    public Label? Completed;
    public bool CanGoHome;
    public Label? DownBox;
    public Label? Tx_Username;
    public Label? Tx_Password;
    public Label? Tx_Login;
    /// <summary>Shown in create mode: play on without an account for this session.</summary>
    public GameObject? Bt_Later;
    /// <summary>Shown while an account is stored: back to the menu without changing anything.</summary>
    public GameObject? Bt_Back;
    /// <summary>The continue control after success; it takes the keyboard focus then.</summary>
    public Button? Bt_GoHome;

    /// <summary>Set for the session once a new player chose to play without an account for now.</summary>
    public const string AccountLaterKey = "account later";

    OnlineSettings Online => new(WebUrl, PrivateCode, PublicCode);
    // The player asks again from the form: each attempt is sent once.
    BoardClient Board => BoardClient.Of(Engine, Online);

    // The frame in which a tab was pressed: an Enter that pressed it confirms nothing.
    int tabFrame = -1;

    public Register()
    {
        CanTouch = true;
        Characters = new List<string> { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    }

    string T(string[] text) => TextPick.Of(text, Language);
    static void Show(Label? l, string text) { if (l != null) l.text = text; }
    static InputField? Field(GameObject? box) => box?.GetComponent<InputField>();
    bool HasAccount => Prefs.GetString(PrefKeys.PlayerRegistred).Length > 0;

    protected override void Start()
    {
        Language = Prefs.GetInt(PrefKeys.Lang);
        Show(DownBox, T(Modifica));
        Show(Tx_Login, T(Accedi));
        Show(Tx_Password, T(InsertPassword));
        if (!HasAccount)
        {
            SetMode(create: true);
            Show(Completed, T(CreaUnAccount));
            Show(DownBox, T(Registrati));
            hasToshowtheTutorial = true;
        }
        else if (Prefs.GetString(StoredCredential.EndedKey).Length > 0)
        {
            // The board ended this device's session: the player logs in again, the name already there.
            Bt_Login();
            if (Field(Username) is InputField name) name.text = Prefs.GetString(PrefKeys.PlayerRegistred);
            FocusOn(BoxPassword);
        }
        else
        {
            SetMode(change: true);
            Passcode = Prefs.GetString(PrefKeys.Password);
            Show(Completed, T(ModificaUsername));
            Show(Tx_Username, T(InsertNewUsername));
        }
    }

    void SetMode(bool create = false, bool change = false, bool login = false)
    {
        WantToCreate = create;
        WantToChange = change;
        WantToLogIn = login;
        Bt_Later?.SetActive(create);
        Bt_Back?.SetActive(!create && HasAccount);
    }

    void FocusOn(GameObject? field)
    {
        if (Engine.Ui.Navigation.Enabled && Field(field) is InputField f) Engine.Ui.Navigation.FocusOn(f);
    }

    /// <summary>
    /// A new player plays on without an account for this session: without it a player whose
    /// board cannot be reached could never get past this screen. The menu offers it again at the
    /// next start, and the settings' name button opens it at any time.
    /// </summary>
    public void Later()
    {
        if (!WantToCreate || !CanTouch) return;
        Engine.Session[AccountLaterKey] = true;
        Engine.LoadScene(MenuBuildIndex);
    }

    /// <summary>Back to the menu, the stored account as it was.</summary>
    public void Back()
    {
        if (!CanTouch || CanGoHome || !HasAccount) return;
        Leave();
    }

    // A device without a session is not sent back here by the menu for the rest of the session.
    void Leave()
    {
        if (StoredCredential.Token(Prefs).Length == 0 && !StoredCredential.IsEarlierHash(Prefs.GetString(PrefKeys.Password)))
            Engine.Session[AccountLaterKey] = true;
        Engine.LoadScene(MenuBuildIndex);
    }

    protected override void Update()
    {
        if ((WantToChange || WantToLogIn) && CanTouch && Input.EscapeDown) Leave();
        else if (WantToCreate && CanTouch && Input.EscapeDown) Later();
        // Once done, one Enter continues, wherever the focus is (the continue step may still be sliding in).
        else if (CanGoHome && Input.GetKeyDown("enter")) GoHome();
        // On a keyboard, Enter confirms the form as the confirm button does; on a focused button
        // Enter is that button's press, which the focus has already made.
        else if (Input.GetKeyDown("enter") && Time.frameCount != tabFrame && Engine.Ui.Navigation.Focused is null or InputField) ButtonGo();
    }

    public void Bt_Menage_Create()
    {
        if (!CanTouch) return;
        tabFrame = Time.frameCount;
        anim?.SetTrigger("Man");
        if (!HasAccount)
        {
            SetMode(create: true);
            Show(Completed, T(CreaUnAccount));
        }
        else
        {
            SetMode(change: true);
            Show(Completed, T(ModificaUsername));
            Show(Tx_Username, T(InsertNewUsername));
        }
        // Typing goes on into the form, not into the tab just clicked.
        FocusOn(Username);
    }

    public void Bt_Login()
    {
        if (!CanTouch) return;
        tabFrame = Time.frameCount;
        anim?.SetTrigger("Log");
        SetMode(login: true);
        Show(Completed, T(Accedi));
        Show(Tx_Username, T(InsertUsername));
        FocusOn(Username);
    }

    public void ButtonGo()
    {
        if (!CanTouch || CanGoHome) return;
        UsernameString = Field(Username)?.text ?? "";
        PasswordString = Field(BoxPassword)?.text ?? "";
        if (UsernameString.Length == 0 || PasswordString.Length == 0)
        {
            RegistrationFailed(T(ErrorEmptyFields), nameAtFault: UsernameString.Length == 0);
            return;
        }
        if (WantToCreate)
        {
            for (i = 0; i < Characters.Count; i++)
            {
                if (!PasswordString.Contains(Characters[i], StringComparison.Ordinal)) continue;
                RegistrationFailed(T(ErrorPasswordNumbers));
                return;
            }
        }
        Can = true;
        CanTouch = false;
        StartCoroutine(Check(UsernameString));
    }

    /// <summary>
    /// The attempt on the service. Log-in: the name and password are checked there. Create: the
    /// account is made there. Change: the stored account's name and the typed password are
    /// checked there first (a log-in), then the entry is renamed.
    /// </summary>
    public IEnumerator Check(string _Player)
    {
        if (WantToCreate)
        {
            StartCoroutine(RegisterPlayer(_Player, 0));
            yield break;
        }
        string name = WantToChange ? Prefs.GetString(PrefKeys.PlayerRegistred) : _Player;
        var login = Board.LogIn(name, PasswordString).Once();
        foreach (var f in login) yield return f;
        var req = login.Request!;
        if (req.error.Length == 0 && AccountAnswer.TryParse(req.text, out var opened))
        {
            if (WantToLogIn) Format(opened);
            else StartCoroutine(DeletePlayer(name, _Player, opened.Token));
            yield break;
        }
        Log((WantToChange ? "password check" : "log-in") + " failed: " + req.error);
        if (WantToChange && req.StatusCode == 404)
        {
            // The stored account is gone from the board: the new name starts afresh at 0.
            StartCoroutine(RegisterPlayer(_Player, 0));
            yield break;
        }
        Failed(req, notFound: WantToLogIn ? ErrorPlayerDoesNottExist : ErrorDuringTheRegistration, nameAtFault: WantToLogIn && req.StatusCode == 404);
    }

    /// <summary>Log-in: the session is kept, and the entry's score becomes the record.</summary>
    void Format(AccountAnswer opened)
    {
        Prefs.SetInt(PrefKeys.Record, opened.Entry.Score);
        StoredCredential.Keep(Prefs, opened);
        RegistrationCompleted(T(Continua));
    }

    /// <summary>A new account on the service (its entry at score 0) and its session on the device.</summary>
    public IEnumerator RegisterPlayer(string Player, int Score)
    {
        var create = Board.Create(Player, PasswordString).Once();
        foreach (var f in create) yield return f;
        var req = create.Request!;
        if (req.error.Length > 0 || !AccountAnswer.TryParse(req.text, out var made))
        {
            Log("new account refused: " + req.error);
            Failed(req, notFound: ErrorDuringTheRegistration, nameAtFault: req.StatusCode is 400 or 409);
            yield break;
        }
        _OldPlayer = Prefs.GetString(PrefKeys.PlayerRegistred);
        // "Record" is not touched: the next menu sync uploads the device's record.
        StoredCredential.Keep(Prefs, made);
        RegistrationCompleted(T(Continua));
        Log("New Account Created");
    }

    /// <summary>
    /// Moves the entry to the new name: the service renames it in one step, its score and gift
    /// with it, ends the account's other sessions and answers a new one.
    /// </summary>
    public IEnumerator DeletePlayer(string OldPlayer, string NewPlayer, string session)
    {
        _OldPlayer = OldPlayer;
        var rename = Board.Rename(session, NewPlayer).Once();
        foreach (var f in rename) yield return f;
        var req = rename.Request!;
        if (req.error.Length == 0 && AccountAnswer.TryParse(req.text, out var renamed))
        {
            StoredCredential.Keep(Prefs, renamed);
            Log("Upload new score");
            RegistrationCompleted(T(Continua));
            yield break;
        }
        Log("rename refused: " + req.error);
        // The session opened for the check is not needed: the device keeps the one it had.
        Board.LogOut(session).SendOnce();
        Failed(req, notFound: ErrorFailUploadNewScore, nameAtFault: req.StatusCode is 400 or 409);
    }

    /// <summary>The error text for a refused or failed request.</summary>
    void Failed(WebRequest req, string[] notFound, bool nameAtFault)
    {
        string[] text = req.NotSent ? ErrorInsecureBoard : req.StatusCode switch
        {
            400 => ErrorUsernameNotAllowed,
            403 => ErrorPasswordDoesntMatch,
            404 => notFound,
            409 => ErrorUsernameAlreadyTaken,
            429 => ErrorTooManyAttempts,
            _ when notFound == ErrorFailUploadNewScore => ErrorFailUploadNewScore,
            _ => ErrorDuringTheRegistration,
        };
        RegistrationFailed(T(text), nameAtFault);
    }

    public IEnumerator Wait(string _message)
    {
        foreach (var f in FrameClock.Wait(Time.Clock, TimeSpan.FromSeconds(0.9))) yield return f;
        Show(Completed, _message);
        // The continue step has come in: it takes the keyboard focus.
        if (Engine.Ui.Navigation.Enabled && Bt_GoHome != null) Engine.Ui.Navigation.FocusOn(Bt_GoHome);
    }

    /// <summary>
    /// The attempt failed: the error shows, the password is emptied and the name kept, and the
    /// keyboard goes to the field to mend (the name when it was at fault, else the password).
    /// </summary>
    void RegistrationFailed(string Error, bool nameAtFault = false)
    {
        CanTouch = true;
        PasswordString = "";
        Show(errorTxt, Error);
        errorObj?.SetActive(true);
        if (Field(BoxPassword) is InputField p) p.text = "";
        FocusOn(nameAtFault ? Username : BoxPassword);
    }

    void RegistrationCompleted(string Message)
    {
        PasswordString = "";
        if (Field(BoxPassword) is InputField p) p.text = "";
        errorObj?.SetActive(false);
        Bt_Later?.SetActive(false);
        Bt_Back?.SetActive(false);
        anim?.SetTrigger("IsDone");
        CanGoHome = true;
        StartCoroutine(Wait(Message));
    }

    public void GoHome()
    {
        if (!CanGoHome) return;
        Engine.LoadScene(MenuBuildIndex);
        if (WantToCreate || hasToshowtheTutorial) Engine.Quality.SetQualityLevel(2, true);
    }
}
