using System.Collections;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>
/// The account screen: create an account, log in to one, or change the stored account's name.
/// An account is a board entry whose text field holds the account's hash string; the typed
/// password is hashed off the main thread and never stored, sent or shown.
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
    public int Language;
    public bool Can;
    public string _OldPlayer = "";
    public GameObject? errorObj;
    public GameObject? Username;
    public GameObject? BoxPassword;
    public string UsernameString = "";
    /// <summary>The password typed for the current attempt; cleared when the attempt ends.</summary>
    public string PasswordString = "";
    /// <summary>The stored account's hash string (change mode).</summary>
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

    /// <summary>Set for the session once a new player chose to play without an account for now.</summary>
    public const string AccountLaterKey = "account later";

    // The hash string the attempt writes: new for a created account, the stored one for a change.
    string secret = "";
    Task<string>? newSecret;
    // The old entry's own text: the service deletes an entry only for a caller who sends it.
    string oldEntryText = "";
    // The old entry's seconds: a gift waiting there moves to the new name with the score.
    int oldEntrySeconds;
    // Hashing an older build's plain secret; a change waits for it, so it never writes the plain one.
    Coroutine? readingPasscode;

    OnlineSettings Online => new(WebUrl, PrivateCode, PublicCode);

    public Register()
    {
        CanTouch = true;
        Characters = new List<string> { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    }

    string T(string[] text) => TextPick.Of(text, Language);
    static void Show(Label? l, string text) { if (l != null) l.text = text; }

    protected override void Start()
    {
        Language = Prefs.GetInt(PrefKeys.Lang);
        Show(DownBox, T(Modifica));
        Show(Tx_Login, T(Accedi));
        Show(Tx_Password, T(InsertPassword));
        if (Prefs.GetString(PrefKeys.PlayerRegistred).Length == 0)
        {
            SetMode(create: true);
            Show(Completed, T(CreaUnAccount));
            Show(DownBox, T(Registrati));
            hasToshowtheTutorial = true;
        }
        else
        {
            SetMode(change: true);
            Show(Completed, T(ModificaUsername));
            Show(Tx_Username, T(InsertNewUsername));
            // An older build's plain secret is hashed here, on its first read.
            readingPasscode = StartCoroutine(ReadPasscode());
        }
    }

    IEnumerator ReadPasscode()
    {
        foreach (var f in StoredPassword.Read(Prefs, v => Passcode = v)) yield return f;
    }

    void SetMode(bool create = false, bool change = false, bool login = false)
    {
        WantToCreate = create;
        WantToChange = change;
        WantToLogIn = login;
        Bt_Later?.SetActive(create);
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

    protected override void Update()
    {
        if ((WantToChange || WantToLogIn) && CanTouch && Input.EscapeDown) Engine.LoadScene(MenuBuildIndex);
        else if (WantToCreate && CanTouch && Input.EscapeDown) Later();
        // On a keyboard, Enter confirms the form as the confirm button does; on a focused button
        // Enter is that button's press, which the focus has already made.
        else if (Input.GetKeyDown("enter") && Engine.Ui.Navigation.Focused is null or InputField) ButtonGo();
    }

    public void Bt_Menage_Create()
    {
        if (!CanTouch) return;
        anim?.SetTrigger("Man");
        if (Prefs.GetString(PrefKeys.PlayerRegistred).Length == 0)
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
    }

    public void Bt_Login()
    {
        if (!CanTouch) return;
        anim?.SetTrigger("Log");
        SetMode(login: true);
        Show(Completed, T(Accedi));
        Show(Tx_Username, T(InsertUsername));
    }

    public void ButtonGo()
    {
        if (!CanTouch || CanGoHome) return;
        UsernameString = Field(Username)?.text ?? "";
        PasswordString = Field(BoxPassword)?.text ?? "";
        if (UsernameString.Length == 0 || PasswordString.Length == 0)
        {
            RegistrationFailed(T(ErrorEmptyFields));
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
        StartCoroutine(Attempt());
    }

    static InputField? Field(GameObject? box) => box?.GetComponent<InputField>();

    /// <summary>The hashing half of confirm, off the main thread, then the name check.</summary>
    IEnumerator Attempt()
    {
        string typed = PasswordString;
        if (WantToCreate)
        {
            // Hashed while the name is checked.
            newSecret = OffThread.Run(() => PasswordHash.Create(typed));
        }
        else if (WantToChange)
        {
            while (readingPasscode is { IsFinished: false }) yield return null;
            string stored = Passcode;
            var match = OffThread.Run(() => PasswordHash.Verify(typed, stored));
            foreach (var f in OffThread.Until(match)) yield return f;
            if (!match.Result)
            {
                RegistrationFailed(T(ErrorPasswordDoesntMatch));
                yield break;
            }
        }
        StartCoroutine(Check(UsernameString));
    }

    /// <summary>Whether the name has an entry. A failed read is an error in every mode, never a free name.</summary>
    public IEnumerator Check(string _Player)
    {
        var req = Engine.Web.Get(OnlineRequests.Get(Online, _Player));
        yield return req;
        if (req.error.Length > 0)
        {
            Log("name check failed: " + req.error);
            RegistrationFailed(T(ErrorDuringTheRegistration));
            yield break;
        }
        if (WantToLogIn)
        {
            if (req.text.Length == 0) RegistrationFailed(T(ErrorPlayerDoesNottExist));
            else StartCoroutine(Format(req.text));
            yield break;
        }
        if (req.text.Length == 0)
        {
            Log("ErrorPlayerDoesNottExist");
            StartCoroutine(RegisterPlayer(_Player, 0));
        }
        else RegistrationFailed(T(ErrorUsernameAlreadyTaken));
    }

    /// <summary>Log-in: the typed password against the entry's hash string, then the entry's score becomes the record.</summary>
    IEnumerator Format(string _text)
    {
        if (!EntryLine.TryFirst(_text, out var entry))
        {
            RegistrationFailed(T(ErrorDuringTheRegistration));
            yield break;
        }
        string typed = PasswordString, stored = entry.Text;
        var match = OffThread.Run(() => PasswordHash.Verify(typed, stored));
        foreach (var f in OffThread.Until(match)) yield return f;
        if (!match.Result)
        {
            RegistrationFailed(T(ErrorPasswordDoesntMatch));
            yield break;
        }
        // An entry of an older build holds the plain password: it moves to a hash string. The
        // plain one is kept until the entry is moved, so a move cut short here is finished by
        // the next read of the secret (the menu's sync, a run's upload).
        bool plain = !PasswordHash.IsHash(stored);
        string hash = stored;
        if (plain)
        {
            var job = OffThread.Run(() => PasswordHash.Create(stored));
            foreach (var f in OffThread.Until(job)) yield return f;
            hash = job.Result;
        }
        Prefs.SetInt(PrefKeys.Record, entry.Score);
        if (plain) StoredPassword.KeepUntilMoved(Prefs, stored, hash);
        else
        {
            Prefs.SetString(PrefKeys.Password, hash);
            StoredPassword.Forget(Prefs);
        }
        Prefs.SetString(PrefKeys.PlayerRegistred, UsernameString);
        if (plain)
            foreach (var f in StoredPassword.ReadForAccount(Engine, Online, UsernameString, _ => { })) yield return f;
        RegistrationCompleted(T(Continua));
    }

    /// <summary>Writes the new entry; the service refuses it if another account took the name meanwhile.</summary>
    public IEnumerator RegisterPlayer(string Player, int Score)
    {
        if (WantToCreate)
        {
            if (newSecret == null) newSecret = OffThread.Run(() => PasswordHash.Create(PasswordString));
            foreach (var f in OffThread.Until(newSecret)) yield return f;
            secret = newSecret.Result;
        }
        else secret = Passcode;

        var req = Engine.Web.Get(OnlineRequests.Add(Online, Player, Score, 0, secret));
        yield return req;
        if (req.error.Length > 0)
        {
            Log("new entry refused: " + req.error);
            RegistrationFailed(T(ErrorDuringTheRegistration));
            yield break;
        }
        _OldPlayer = Prefs.GetString(PrefKeys.PlayerRegistred);
        Prefs.SetString(PrefKeys.PlayerRegistred, Player);
        if (WantToChange)
        {
            StartCoroutine(DeletePlayer(_OldPlayer, Player));
        }
        else
        {
            Prefs.SetString(PrefKeys.Password, secret);
            StoredPassword.Forget(Prefs);
            RegistrationCompleted(T(Continua));
            Log("New Account Created");
        }
    }

    /// <summary>
    /// Moves the old entry's score to the new name: read the old entry, write its score under
    /// the new name, and only then delete the old one, so a failure on the way loses no score.
    /// An old entry that does not carry this account's secret is not ours to move.
    /// </summary>
    public IEnumerator DeletePlayer(string OldPlayer, string NewPlayer)
    {
        var read = Engine.Web.Get(OnlineRequests.Get(Online, OldPlayer));
        yield return read;
        if (read.error.Length > 0)
        {
            RegistrationFailed(T(ErrorFailToGetTheOldScore));
            yield break;
        }
        if (read.text.Length == 0 || OldPlayer.Length == 0 || OldPlayer == NewPlayer)
        {
            RegistrationCompleted(T(Continua));
            yield break;
        }
        if (!EntryLine.TryFirst(read.text, out var old))
        {
            RegistrationFailed(T(ErrorFailToGetTheOldScore));
            yield break;
        }
        bool ours = old.Text == secret;
        if (!ours)
        {
            string typed = PasswordString, text = old.Text;
            var match = OffThread.Run(() => PasswordHash.Verify(typed, text));
            foreach (var f in OffThread.Until(match)) yield return f;
            ours = match.Result;
        }
        if (!ours)
        {
            Log("the old entry carries another secret; it stays where it is");
            RegistrationCompleted(T(Continua));
            yield break;
        }
        oldEntryText = old.Text;
        oldEntrySeconds = old.Seconds;
        Log("Getting The old score");
        StartCoroutine(UploadNewScore(NewPlayer, old.Score));
    }

    public IEnumerator UploadNewScore(string CurrentPlayer, int NewScore)
    {
        var req = Engine.Web.Get(OnlineRequests.Add(Online, CurrentPlayer, NewScore, oldEntrySeconds, secret));
        yield return req;
        if (req.error.Length > 0)
        {
            RegistrationFailed(T(ErrorFailUploadNewScore));
            yield break;
        }
        Log("Upload new score");
        // The score is safe under the new name; the old entry goes (retried a few times, as
        // a left-over entry is only clutter; a refusal is not asked again).
        foreach (var f in RetryingRequest.Send(Engine, OnlineRequests.Delete(Online, _OldPlayer, oldEntryText), "old entry delete", _ => { }, attempts: 4)) yield return f;
        RegistrationCompleted(T(Continua));
    }

    public IEnumerator Wait(string _message)
    {
        foreach (var f in RetryPause.For(Time, 0.9f)) yield return f;
        Show(Completed, _message);
    }

    void RegistrationFailed(string Error)
    {
        CanTouch = true;
        PasswordString = "";
        Show(errorTxt, Error);
        errorObj?.SetActive(true);
        if (Field(Username) is InputField u) u.text = "";
        if (Field(BoxPassword) is InputField p) p.text = "";
        // The form is empty again: typing starts over at the name.
        if (Engine.Ui.Navigation.Enabled && Field(Username) is InputField name) Engine.Ui.Navigation.FocusOn(name);
    }

    void RegistrationCompleted(string Message)
    {
        PasswordString = "";
        errorObj?.SetActive(false);
        Bt_Later?.SetActive(false);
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
