using System.Collections;
using Trilane.Game.Online;
using Trilane.Platform;

namespace Trilane.Game.Menu;

/// <summary>
/// The start screen: compares the build's version with the two version lists the leaderboard
/// service publishes. A current entry moves on to the menu at once; a differing one opens the
/// update panel (download or skip); a test build shows the testers' message and moves on a
/// second later. A loading bar fills meanwhile, and without an answer the screen moves on after
/// 3 s. Moving on is always the scene with build index 1, the menu.
/// <para>A list is a short text of entries separated by ","; an entry belongs to a platform when
/// it ends in the platform's letter and is current when it equals <see cref="CurrentVersion"/>
/// (the version, the letter and, in a test build, "b").</para>
/// </summary>
public sealed class CheckVersion : Behaviour
{
    /// <summary>The platform text of a build that sets no platform flag.</summary>
    public const string NoPlatform = "There is an error inside the code.";
    /// <summary>A list this long or longer is not a version list: the screen moves on.</summary>
    public const int LongestList = 100;
    public const float NoAnswerSeconds = 3f, TesterSeconds = 1f;
    public const string IosLetter = "i", WindowsLetter = "w", AndroidLetter = "a", LinuxLetter = "l", MacLetter = "m";

    // ---- scene data
    /// <summary>The build's version text.</summary>
    public string Version = "";
    /// <summary>The game's name, for the update message.</summary>
    public string GameName = "";
    /// <summary>The message shown to testers.</summary>
    public string testerString = "";
    /// <summary>Loading bar speed, in bar units per second of game time.</summary>
    public float vel;
    public string AndoridPage = "", WindowsPage = "", IosPage = "", LinuxPage = "", MacPage = "";
    /// <summary>Where a downloaded desktop build is updated from, for the message ("the download page").</summary>
    public string DownloadStore = "";
    /// <summary>The update message, with {game}, {version} and {store} for the game's name, the entry and the store.</summary>
    public string UpdateString = "Hey {game} version {version} is now available on the {store}! Download it Now!";
    /// <summary>What the version label shows before <see cref="CurrentVersion"/>.</summary>
    public string VersionLabel = "";
    /// <summary>Addresses of the first and second version lists.</summary>
    public string DatabaseUrl = "", DatabaseUrl2 = "";
    /// <summary>Build flags: the target platform, and whether this is a test build.</summary>
    public bool Ios, Android, Windows, Linux, Mac, IsBeta;
    public Label? VersionText;
    /// <summary>Shows <see cref="testerString"/> in a test build.</summary>
    public Label? Tester;
    public GameObject? UpdatePanel;
    /// <summary>The test build's badge.</summary>
    public GameObject? Insider;
    /// <summary>The update message.</summary>
    public Label? InfoUpdate;
    public Slider? loading;
    /// <summary>The loading bar's object, hidden when the update panel opens.</summary>
    public GameObject? Slide;
    /// <summary>Elements 0 and 1 are hidden when the update panel opens.</summary>
    public List<GameObject> TITLE = new();

    // ---- state
    /// <summary>One-letter platform code, or <see cref="NoPlatform"/>.</summary>
    public string Platform = "";
    public string CurrentVersion = "";
    public string Beta = "";
    /// <summary>The store page the download control opens.</summary>
    public string page = "";
    public string store = "";
    /// <summary>The last version list read, split into entries.</summary>
    public List<string> Data = new();
    /// <summary>The first or second list has an entry for this platform.</summary>
    public bool CanCheckVersion1, CanCheckVersion2;
    /// <summary>The update panel is open: the 3-second fallback then does nothing.</summary>
    public bool HasToUpdate;
    public float Val;
    public string RightString1 = "", RightString2 = "";
    /// <summary>The testers' wait has begun (once, however many frames see an entry).</summary>
    public bool HasTesterLoad;

    protected override void Start()
    {
        CanCheckVersion1 = false;
        CanCheckVersion2 = false;
        HasToUpdate = false;
        StartCoroutine(nameof(IfNoConnection));
        ChoosePlatform();
        if (IsBeta)
        {
            Beta = "b";
            Insider?.SetActive(true);
        }
        CurrentVersion = Version + Platform + Beta;
        if (VersionText != null) VersionText.text = VersionLabel + CurrentVersion;
        StartCoroutine(nameof(VersionLoad));
        StartCoroutine(UrlTwo());
    }

    void ChoosePlatform()
    {
        // A downloaded desktop build is updated from the game's own download page, whatever the system.
        if (Ios) Choose(IosLetter, "Apple Store", IosPage);
        else if (Windows) Choose(WindowsLetter, DownloadStore, WindowsPage);
        else if (Android) Choose(AndroidLetter, "Play Store", AndoridPage);
        else if (Linux) Choose(LinuxLetter, DownloadStore, LinuxPage);
        else if (Mac) Choose(MacLetter, DownloadStore, MacPage);
        else Platform = NoPlatform;
    }

    void Choose(string letter, string storeName, string storePage)
    {
        Platform = letter;
        store = storeName;
        page = storePage;
    }

    protected override void Update()
    {
        if (CanCheckVersion1) Compare(RightString1);
        if (CanCheckVersion2) Compare(RightString2);
        Val += Time.deltaTime * vel;
        if (loading != null) loading.value = Val;
        // Escape is the back key: on the update panel it skips.
        if (HasToUpdate && Input.EscapeDown) Skip();
    }

    void Compare(string entry)
    {
        if (entry == CurrentVersion)
        {
            // The bar shows full as the screen goes, not this frame's fill.
            Val = 1;
            MoveOn();
        }
        else if (IsBeta)
        {
            if (Tester != null) Tester.text = testerString;
            if (!HasTesterLoad)
            {
                HasTesterLoad = true;
                StartCoroutine(nameof(TesterLoad));
            }
        }
        else See();
    }

    public IEnumerator VersionLoad()
    {
        var list = Fetch(DatabaseUrl, "version list");
        foreach (var f in list) yield return f;
        if (Read(list)) CheckOs1();
    }

    public IEnumerator UrlTwo()
    {
        var list = Fetch(DatabaseUrl2, "second version list");
        foreach (var f in list) yield return f;
        if (Read(list)) CheckOs2();
    }

    /// <summary>
    /// A list's text, sent again after the growing pause while the service cannot be reached
    /// (it may still be starting); a refusal (no list published) is logged once and read as no
    /// list, which leaves the decision to the other list or the fallback.
    /// </summary>
    BoardCall Fetch(string url, string what) => BoardClient.Documents(Engine).Document(url, what);

    /// <summary>Splits an answered list into <see cref="Data"/>; false when there is no list to check.</summary>
    bool Read(BoardCall list)
    {
        if (!list.Answered) return false;
        string text = list.Text;
        // A file saved by an editor ends in a line break, which is no part of its last entry.
        if (text.EndsWith('\n')) text = text[..^1];
        if (text.EndsWith('\r')) text = text[..^1];
        if (text.Length >= LongestList)
        {
            Log($"version list of {text.Length} characters ignored");
            // The update panel, once open, waits for the player's choice.
            if (!HasToUpdate) MoveOn();
            return false;
        }
        Data = text.Split(',').ToList();
        return true;
    }

    void CheckOs1()
    {
        foreach (var entry in Data)
        {
            if (!entry.EndsWith(Platform, StringComparison.Ordinal)) continue;
            CanCheckVersion1 = true;
            RightString1 = entry;
        }
    }

    void CheckOs2()
    {
        foreach (var entry in Data)
        {
            if (!entry.EndsWith(Platform, StringComparison.Ordinal)) continue;
            CanCheckVersion2 = true;
            RightString2 = entry;
        }
    }

    void See()
    {
        // A list that has not produced an entry counts as different.
        if (RightString1 != CurrentVersion && !IsBeta && RightString2 != CurrentVersion)
        {
            Slide?.SetActive(false);
            updateGame();
        }
    }

    void updateGame()
    {
        HasToUpdate = true;
        UpdatePanel?.SetActive(true);
        for (int i = 0; i < 2 && i < TITLE.Count; i++) TITLE[i]?.SetActive(false);
        // The message quotes the second list's entry (nothing while that list has none); the
        // entry comes from outside, so it goes in last and nothing in it is read as a placeholder.
        string message = UpdateString.Replace("{game}", GameName).Replace("{store}", store).Replace("{version}", RightString2);
        if (InfoUpdate != null && InfoUpdate.text != message) InfoUpdate.text = message;
    }

    public IEnumerator TesterLoad()
    {
        yield return null;
        yield return new WaitForSeconds(TesterSeconds);
        MoveOn();
    }

    public IEnumerator IfNoConnection()
    {
        yield return new WaitForSeconds(NoAnswerSeconds);
        if (!HasToUpdate)
        {
            Val = 1;
            if (loading != null) loading.value = 1;
            MoveOn();
        }
    }

    /// <summary>The download control: opens the platform's store page; the screen stays.</summary>
    public void download()
    {
        if (!Engine.Shell.OpenUrl(page)) Log($"the download page \"{page}\" cannot be opened");
    }

    /// <summary>The skip control: on to the menu.</summary>
    public void Skip() => MoveOn();

    void MoveOn() => Engine.LoadScene(Ui.MenuIndex);
}
