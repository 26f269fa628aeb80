using System.Collections;
using System.Numerics;
using Trilane.Game.Menu;
using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>
/// The menu's news: a date line and a list of news lines, two plain documents fetched in the
/// player's language when the menu is created. Once both have arrived it fires "Can" on the
/// panel's animator, once. A date document of 30 characters or more is refused: the list is
/// hidden and the reveal never fires.
/// </summary>
public sealed class TimeLine : Behaviour
{
    /// <summary>Dates this long or longer are not a date line.</summary>
    public const int RefusedDateLength = 30;
    public const string MissingDate = "Miss Data";

    /// <summary>The news document's address for each language number.</summary>
    public List<string> UrlFeature = new();
    /// <summary>The date document's address for each language number.</summary>
    public List<string> UrlDate = new();
    public Label? DateText;
    /// <summary>Carries the menu's <see cref="Ui"/>, whose language number picks the addresses.</summary>
    public GameObject? uI;
    /// <summary>The date area, shown once the date has arrived.</summary>
    public GameObject? DataObject;
    /// <summary>One news line; it carries a text label.</summary>
    public Template? Feature;
    /// <summary>The news list: the lines become its children.</summary>
    public GameObject? Panel;
    /// <summary>Trigger "Can": the date and the news are in.</summary>
    public Animator? Anim;
    public bool Data;
    public bool Feat;
    public bool IsAtStart;
    public bool hasTodestroy;

    // The web client caps an answer's size, but a few megabytes of lines would still mean tens of
    // thousands of rows: the list keeps this many, each cut to this many characters.
    public int MaxLines = 200;
    public int MaxLineLength = 500;

    protected override void Start()
    {
        StartCoroutine(nameof(Date));
        StartCoroutine(nameof(Features));
    }

    protected override void Update()
    {
        if (Feat && Data && !IsAtStart)
        {
            Anim?.SetTrigger("Can");
            IsAtStart = true;
        }
    }

    public IEnumerator Date()
    {
        var date = Fetch(UrlDate, "news date");
        foreach (var f in date) yield return f;
        // An editor ends the file's one line with a line break; that break is not part of the date.
        string text = date.Text;
        if (text.EndsWith('\n')) text = text[..^1];
        if (text.EndsWith('\r')) text = text[..^1];
        if (text.Length < RefusedDateLength)
        {
            if (DateText != null) DateText.text = text.Length == 0 ? MissingDate : text;
            DataObject?.SetActive(true);
            Data = true;
        }
        else
        {
            hasTodestroy = true;
            Panel?.SetActive(false);
        }
    }

    public IEnumerator Features()
    {
        var news = Fetch(UrlFeature, "news");
        foreach (var f in news) yield return f;
        FormatText(news.Text);
    }

    /// <summary>One news line per line of the text, empty lines included, each a copy of <see cref="Feature"/> at the end of <see cref="Panel"/>.</summary>
    public void FormatText(string Entries)
    {
        var lines = (Entries ?? "").Split('\n');
        if (lines.Length > 0) Log(Cut(lines[0]));
        if (lines.Length > 1) Log(Cut(lines[1]));
        int kept = Math.Min(lines.Length, Math.Max(0, MaxLines));
        if (kept < lines.Length) Log($"news: {lines.Length - kept} lines past the first {kept} left out");
        for (int i = 0; i < kept; i++)
        {
            if (Feature == null || Panel == null) break;
            var line = Instantiate(Feature, Vector3.Zero, Quaternion.Identity, Panel.transform);
            var label = line.GetComponentInChildren<Label>();
            if (label != null) label.text = Cut(lines[i]);
        }
        Feat = true;
    }

    /// <summary>
    /// A document's text: sent until it is answered. Each failure, a refusal included, goes to
    /// the log and waits the growing pause the other online requests use, so an offline menu does
    /// not hammer the service.
    /// </summary>
    BoardCall Fetch(List<string> urls, string what) =>
        BoardClient.Documents(Engine).Document(Address(urls), what).AgainWhenRefused();

    /// <summary>The address for the current language (from the settings, its owner); a number with no address reads the first.</summary>
    string Address(List<string> urls)
    {
        int language = Trilane.Game.State.Settings.Of(Engine).Language;
        if (urls.Count == 0) return "";
        return urls[language >= 0 && language < urls.Count ? language : 0] ?? "";
    }

    // A line as shown: without the carriage return of a CR LF document, and not past the length cap.
    string Cut(string line)
    {
        if (line.EndsWith('\r')) line = line[..^1];
        int max = Math.Max(1, MaxLineLength);
        return line.Length <= max ? line : line[..max] + "…";
    }
}
