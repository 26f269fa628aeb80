using System.Collections;
using System.Globalization;
using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>
/// The leaderboard maintenance console: look an entry up by name or by position and show its
/// six fields, put a coin gift in a player's entry (the seconds field, which the player's next
/// menu sync credits), delete an entry, and save the whole board to a text file. The gift, the
/// delete and the backup need the board's operator key (<see cref="OperatorKey"/>), which the
/// game's data never holds. Every outcome, a failure included, is one line in
/// <see cref="Tx_Status"/>; nothing the operator types or the service answers can throw.
/// </summary>
public sealed class Manage : Behaviour
{
    // The looked-up entry.
    public Label? Record;
    public Label? Posizione;
    public Label? Username;
    public Label? ppassword;
    public Label? datas;
    public Label? regaloMonete;
    /// <summary>The backup file's name (without ".txt").</summary>
    public InputField? nome;
    public string PrivateCode = "";
    public string PublicCode = "";
    public string WebUrl = "";
    /// <summary>The board's operator key: the setting of the board this console runs (empty: none given).</summary>
    public string OperatorKey = "";
    /// <summary>The folder offered for backups.</summary>
    public string path = "";
    /// <summary>The folder as currently typed.</summary>
    public string postext = "";
    public string Datas = "";
    public InputField? GiocatoreGet;
    /// <summary>The position to look up, counted from 1.</summary>
    public InputField? PositionGet;
    public InputField? GiocatoreSet;
    public InputField? MoneteSet;
    /// <summary>The area that shows the entry's text; hidden by each look-up.</summary>
    public GameObject? Password;
    public GameObject? PosTextObj;
    public GameObject? UserObj;
    public GameObject? NameObj;
    /// <summary>What the last operation did, or why it did nothing.</summary>
    public Label? Tx_Status;

    Coroutine? backingUp;
    // The entry a first press of delete named; a second press on the same name deletes it.
    string deleteAsked = "";

    OnlineSettings Online => new(WebUrl, PrivateCode, PublicCode) { OperatorKey = OperatorKey };
    // The operator asks again from the console: each attempt is sent once, but the backup's read.
    BoardClient Board => BoardClient.Of(Engine, Online);

    /// <summary>Whether the operator key is there; if not, the status says how to give it.</summary>
    bool HasKey(string what)
    {
        if (OperatorKey.Length > 0) return true;
        Status(what + " needs the board's operator key: start the console with TRILANE_LB_OPERATORKEY set to the board's OperatorKey.");
        return false;
    }

    static InputField? Field(GameObject? o) => o?.GetComponent<InputField>();
    // A name is taken exactly as typed (spaces belong to it); a number or a file name is trimmed.
    static string NameOf(InputField? f) => f?.text ?? "";
    static string TextOf(InputField? f) => f?.text.Trim() ?? "";
    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    void Status(string message)
    {
        if (Tx_Status != null) Tx_Status.text = message;
    }

    protected override void Start()
    {
        if (Field(PosTextObj) is { } folder) folder.text = path;
        postext = path;
    }

    protected override void Update()
    {
        if (Field(PosTextObj) is { } folder) postext = folder.text;
        // Enter in a field runs that field's operation, as its button does.
        if (!Input.GetKeyDown("enter")) return;
        if (GiocatoreGet is { IsFocused: true }) GetByUSername();
        else if (PositionGet is { IsFocused: true }) GetByPOsition();
        else if (GiocatoreSet is { IsFocused: true } || MoneteSet is { IsFocused: true }) Set();
        else if (Field(PosTextObj) is { IsFocused: true } || nome is { IsFocused: true }) BackUp();
    }

    // ------------------------------------------------------------------ look-ups

    public void GetByUSername()
    {
        deleteAsked = "";
        Password?.SetActive(false);
        StartCoroutine(nameof(DownloadScore));
    }

    public void GetByPOsition()
    {
        deleteAsked = "";
        StartCoroutine(nameof(DownloadScoreFromPosition));
        Password?.SetActive(false);
    }

    public IEnumerator DownloadScore()
    {
        Log("IsDownloading");
        string name = NameOf(GiocatoreGet);
        if (name.Length == 0)
        {
            Status("Type a user name to look up.");
            yield break;
        }
        Status("Looking up \"" + name + "\"…");
        var lookup = Board.Entry(name).Once();
        foreach (var f in lookup) yield return f;
        var req = lookup.Request!;
        if (Failed(req, "The look-up")) yield break;
        if (req.text.Length == 0) Status("No entry is named \"" + name + "\".");
        else if (Format(req.text)) Status("Entry of \"" + name + "\".");
    }

    public IEnumerator DownloadScoreFromPosition()
    {
        string typed = TextOf(PositionGet);
        if (!int.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p < 1)
        {
            Status("The position must be a whole number from 1, not \"" + typed + "\".");
            yield break;
        }
        var lookup = Board.Range(p - 1, 1).Once();
        Log(typed);
        Status("Looking up position " + Number(p) + "…");
        foreach (var f in lookup) yield return f;
        var req = lookup.Request!;
        if (Failed(req, "The look-up")) yield break;
        if (req.text.Length == 0) Status("No entry at position " + Number(p) + ": the board is shorter.");
        else if (Format(req.text, p - 1)) Status("Entry at position " + Number(p) + ".");
    }

    /// <summary>
    /// Shows the answer's first entry line. A line with too few fields or a field that is not a
    /// number where one belongs changes no label and says so; false then. <paramref name="first"/>
    /// is the board position the answer starts at.
    /// </summary>
    public bool Format(string _text, int first = 0)
    {
        if (!EntryLine.TryFirst(_text, out var entry))
        {
            Status("The answer is not an entry line (name|score|seconds|text|date|position); nothing shown.");
            return false;
        }
        Show(datas, entry.Date);
        // A range read counts indexes from its own first line: added to where the range starts,
        // a look-up by position shows the position asked for, not always 1.
        Show(Posizione, Number(first + entry.Index + 1));
        // Earlier builds kept the account's secret there; the service answers it empty now, or
        // with the mark of a score the board proved with its run.
        Show(ppassword, entry.Text.Length == 0 ? "(empty: the board keeps accounts apart from entries)"
            : entry.Text == LeaderBoard.VerifiedMark ? "verified: the board keeps the run that proves this score"
            : "(not shown)");
        Show(regaloMonete, Number(entry.Seconds));
        Show(Record, Number(entry.Score));
        Show(Username, entry.Name);
        return true;
    }

    static void Show(Label? l, string text)
    {
        if (l != null) l.text = text;
    }

    /// <summary>Shows or hides the area with the entry's text.</summary>
    public void pass()
    {
        if (Password != null) Password.SetActive(!Password.activeSelf);
    }

    // ------------------------------------------------------------------ gifts

    public void Set()
    {
        deleteAsked = "";
        StartCoroutine(nameof(DownloadHisScore));
    }

    /// <summary>Kept for the console's controls: it does nothing.</summary>
    public void AdvanceSet() { }

    public IEnumerator DownloadHisScore()
    {
        Log("IsDownloading");
        string name = NameOf(GiocatoreSet);
        if (name.Length == 0)
        {
            Status("Type the user name that receives the gift.");
            yield break;
        }
        if (!TryCoins(out _) || !HasKey("A gift")) yield break;
        Status("Reading the entry of \"" + name + "\"…");
        var read = Board.Entry(name).Once();
        foreach (var f in read) yield return f;
        var req = read.Request!;
        if (Failed(req, "The gift's read")) yield break;
        if (req.text.Length == 0)
        {
            Status("No entry is named \"" + name + "\"; no gift was written.");
            yield break;
        }
        Format2(req.text);
    }

    /// <summary>The gift's amount as typed: a whole number (a negative one takes coins back).</summary>
    bool TryCoins(out int coins)
    {
        string typed = TextOf(MoneteSet);
        if (int.TryParse(typed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out coins)) return true;
        Status("The gift must be a whole number of coins, not \"" + typed + "\".");
        return false;
    }

    /// <summary>Writes the gift into the entry it read; the service keeps its score and its account.</summary>
    public void Format2(string _text)
    {
        if (!EntryLine.TryFirst(_text, out var entry))
        {
            Status("The answer is not an entry line (name|score|seconds|text|date|position); no gift was written.");
            return;
        }
        if (!TryCoins(out int coins)) return;
        StartCoroutine(Upload(Number(entry.Score), entry.Text, entry.Name, Number(coins), entry.Seconds));
    }

    public IEnumerator Upload(string record, string password, string username, string coin) => Upload(record, password, username, coin, null);

    /// <summary>
    /// The gift: one request the service carries out in one step, so it never crosses a score
    /// written meanwhile, and a gift the player's game takes at the same moment is either taken
    /// whole before it or left whole after it.
    /// </summary>
    IEnumerator Upload(string record, string password, string username, string coin, int? before)
    {
        if (!int.TryParse(coin, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seconds))
        {
            Status("The gift must be a whole number; no gift was written.");
            yield break;
        }
        if (!HasKey("A gift")) yield break;
        var gift = Board.Gift(username, seconds).Once();
        foreach (var f in gift) yield return f;
        var req = gift.Request!;
        if (Field(UserObj) is { } user) user.text = "";
        if (req.error.Length > 0)
        {
            Log("gift write failed: " + req.error);
            Status("The gift for \"" + username + "\" was not written: " + Reason(req));
            yield break;
        }
        Status("\"" + username + "\" now has a gift of " + coin + " coins"
            + (before is int was && was != 0 ? " (it was " + Number(was) + ")" : "") + ", credited at the player's next start.");
    }

    // ------------------------------------------------------------------ delete

    /// <summary>Deletes the entry named in the gift's user name field, after a second press asks for it again.</summary>
    public void Delete()
    {
        string name = NameOf(GiocatoreSet);
        if (name.Length == 0)
        {
            Status("Type the user name of the entry to delete.");
            return;
        }
        if (!HasKey("A delete")) return;
        if (deleteAsked != name)
        {
            deleteAsked = name;
            Status("Press Delete again to delete \"" + name + "\" with its score, gift and account; it cannot be undone.");
            return;
        }
        deleteAsked = "";
        StartCoroutine(Remove(name));
    }

    IEnumerator Remove(string name)
    {
        Status("Deleting \"" + name + "\"…");
        var remove = Board.Remove(name).Once();
        foreach (var f in remove) yield return f;
        var req = remove.Request!;
        if (Failed(req, "The delete")) yield break;
        Log("entry deleted");
        Status("\"" + name + "\" was deleted with its score, gift and account.");
    }

    // ------------------------------------------------------------------ backup

    public void BackUp()
    {
        if (!HasKey("A backup")) return;
        // One backup at a time: a second click would only read the whole board twice.
        if (backingUp is { IsFinished: false })
        {
            Status("A backup is already running.");
            return;
        }
        backingUp = StartCoroutine(nameof(Backup));
    }

    /// <summary>
    /// Reads the whole board; a read that fails in transit goes again after the growing pause the
    /// game's other requests use, never at once, so a board that is down is not hammered.
    /// </summary>
    public IEnumerator Backup()
    {
        Status("Reading the whole board…");
        var read = Board.WholeBoard("backup read").OnRetry(_ => Status("The board did not answer; trying again shortly…"));
        foreach (var f in read) yield return f;
        if (read.Request == null || Failed(read.Request, "The backup's read")) yield break;
        save(read.Text);
        Log("HaveText");
    }

    /// <summary>Writes the board's lines to the folder followed by the file name and ".txt", replacing a file of that name.</summary>
    public void save(string ALL)
    {
        string name = TextOf(nome);
        if (name.Length == 0)
        {
            Status("Type a file name for the backup; nothing was written.");
            return;
        }
        // No separator is put in: the folder as typed ends with one.
        string file = postext + name + ".txt";
        var lines = ALL.Split('\n');
        if (!TextFiles.WriteLines(file, lines, out var error))
        {
            Log("backup not written: " + error);
            Status("The backup was not written to " + file + ": " + error);
            return;
        }
        if (nome != null) nome.text = "";
        int entries = lines.Count(l => l.Length > 0);
        Status("Saved " + Number(entries) + (entries == 1 ? " entry to " : " entries to ") + file + ".");
    }

    // ------------------------------------------------------------------ answers

    /// <summary>Whether the request failed; if so the status says why and the labels stay as they are.</summary>
    bool Failed(WebRequest req, string what)
    {
        if (req.error.Length == 0) return false;
        Log(what + " failed: " + req.error);
        Status(what + " failed: " + Reason(req));
        return true;
    }

    // The service's one-line reason when it gave one, else the transport's error.
    static string Reason(WebRequest req)
    {
        var text = req.text.Trim();
        return text.Length is > 0 and <= 200 && !text.Contains('\n') ? text + " (" + req.error + ")" : req.error;
    }
}
