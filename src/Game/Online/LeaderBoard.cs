using System.Collections;
using System.Globalization;
using System.Numerics;
using Trilane.Game.Replay;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>
/// The leaderboard screen: the board a page at a time under a load-more control, and above it
/// the registered player's score, position and the distance to the entry just above. A row
/// whose score the board proved with its run (the entry's "verified" mark) offers to watch that
/// run, played in the run scene from its record and left back to this screen; a row with a
/// score no run proves says so.
/// </summary>
public sealed class LeaderBoard : Behaviour
{
    public string PrivateCode = "";
    public string PublicCode = "";
    public string WebUrl = "";

    public HighScore[] highscoresList = Array.Empty<HighScore>();
    public string UsrenameofYou = "";
    public int StartPos;
    public int HowMuch = 10;
    public int lingua;
    public string[] FirstInTheWorld = { "", "" };
    public string[] ToBeat = { "", "" };
    public string[] LoadMores = { "", "" };
    public Label? Tx_LoadMore;
    public Template? ScorePrefab;
    public Template? ScorePrefab1;
    public Template? Score1;
    public Template? Score2;
    public Template? Score3;
    public Template? Score3_Suro;
    public Template? ScoorePrefYou;
    public GameObject? Panel;
    public string Brackets = "";
    public GameObject? LoadMore;
    public GameObject? LoadMore1;
    public GameObject? LoadMore2;
    public Label? ScoreText;
    public Label? PositionText;
    public Label? InfoText;
    /// <summary>What watching a row's run says while it loads or when it cannot.</summary>
    public Label? WatchStatus;
    public string[] WatchLoading = { "", "" };
    public string[] WatchNone = { "", "" };
    public string[] WatchOtherBuild = { "", "" };
    public string[] WatchFailed = { "", "" };
    /// <summary>The scene a watched run leaves for: this one.</summary>
    public string WatchExitScene = "LeaderBoard";
    bool loadingRun;

    /// <summary>The text field of an entry whose score the board proved with its run.</summary>
    public const string VerifiedMark = "verified";

    OnlineSettings Online => new(WebUrl, PrivateCode, PublicCode);
    BoardClient Board => BoardClient.Of(Engine, Online);

    protected override void Start()
    {
        UsrenameofYou = Prefs.GetString(PrefKeys.PlayerRegistred);
        lingua = Prefs.GetInt(PrefKeys.Lang);
        StartCoroutine(DownloadHighScores(0));
        StartCoroutine(JustPlayer(UsrenameofYou));
        if (Tx_LoadMore != null) Tx_LoadMore.text = TextPick.Of(LoadMores, lingua);
    }

    public void More()
    {
        StartPos += HowMuch;
        StartCoroutine(DownloadHighScores(StartPos));
    }

    public void Less() { }

    public void DownloadHighScore() => StartCoroutine(nameof(DownloadHighScores), StartPos);

    /// <summary>One page from <paramref name="_startP"/>; a page that fails in transit is asked for again after a growing pause, a refused one is not.</summary>
    public IEnumerator DownloadHighScores(int _startP)
    {
        var page = Board.Range(_startP, Math.Max(1, HowMuch), "page read");
        foreach (var f in page) yield return f;
        if (!page.Answered) yield break;
        FormatHighscores(page.Text, _startP);
        Log("page from " + _startP.ToString(CultureInfo.InvariantCulture) + ": " + highscoresList.Length.ToString(CultureInfo.InvariantCulture) + " rows");
    }

    /// <summary>
    /// Adds a page of rows under those shown. Lines that are not entry lines are skipped, so a
    /// broken answer adds nothing rather than a half-filled row.
    /// </summary>
    public void FormatHighscores(string UnformattedText, int Load)
    {
        var lines = EntryLine.Lines(UnformattedText);
        var rows = new List<HighScore>(lines.Count);
        foreach (var line in lines)
        {
            if (!EntryLine.TryParse(line, out var entry)) continue;
            long pos = (long)entry.Index + Load;
            if (pos < 0 || pos >= int.MaxValue) continue;
            rows.Add(new HighScore(entry.Name, entry.Score, entry.Date, (int)pos) { Verified = entry.Text == VerifiedMark });
        }
        highscoresList = rows.ToArray();
        Log(lines.Count.ToString(CultureInfo.InvariantCulture));
        if (lines.Count == 0) return;

        string you = Prefs.GetString(PrefKeys.PlayerRegistred);
        foreach (var h in highscoresList) AddRow(h, you);

        if (lines.Count == HowMuch) StartCoroutine(LastPlayer(lines.Count + Load));
        else ShowLoadMore(false);
    }

    void AddRow(HighScore h, string you)
    {
        var template = RowTemplate(h, you);
        if (template == null || Panel == null) return;
        var row = Instantiate(template, Vector3.Zero, Quaternion.Identity, Panel.transform);
        SetText(row, "Player", h.username);
        SetText(row, "Score", h.score.ToString(CultureInfo.InvariantCulture));
        SetText(row, "Data", h.data);
        SetText(row, "Number", (h.NumberPos + 1).ToString(CultureInfo.InvariantCulture) + Brackets);
        string place = (h.NumberPos + 1).ToString(CultureInfo.InvariantCulture);
        if (row.transform.Find(Scenes.LeaderBoard.LeaderBoardRows.WatchButton)?.gameObject is { } watch && h.Verified && h.score > 0)
        {
            // Named by its place, so each row's control is told apart.
            watch.name = Scenes.LeaderBoard.LeaderBoardRows.WatchButton + "_" + place;
            watch.SetActive(true);
            watch.GetComponent<Button>()?.OnClick(() => Watch(h.username));
        }
        else if (row.transform.Find(Scenes.LeaderBoard.LeaderBoardRows.NotVerifiedMark)?.gameObject is { } mark && h.score > 0)
        {
            mark.name = Scenes.LeaderBoard.LeaderBoardRows.NotVerifiedMark + "_" + place;
            mark.SetActive(true);
        }
    }

    /// <summary>Watches the run the board keeps for <paramref name="name"/>'s score.</summary>
    public void Watch(string name)
    {
        if (loadingRun) return;
        StartCoroutine(LoadRun(name));
    }

    /// <summary>
    /// Reads the row's run once (the player asks again if it fails) and plays it in the run
    /// scene; a run that is not kept, cannot be read or was made by another build says so here.
    /// </summary>
    public IEnumerator LoadRun(string name)
    {
        loadingRun = true;
        ShowWatchStatus(WatchLoading);
        var read = Board.Run(name, "run read").Once();
        foreach (var f in read) yield return f;
        loadingRun = false;
        if (!read.Answered)
        {
            ShowWatchStatus(read.StatusCode == 404 ? WatchNone : WatchFailed);
            yield break;
        }
        if (!RunRecordFile.TryRead(read.Bytes, null, out var record, out string why))
        {
            Log($"the run of \"{name}\" cannot be read ({why})");
            ShowWatchStatus(WatchFailed);
            yield break;
        }
        if (record!.Start.Build != RunBuild.Id)
        {
            ShowWatchStatus(WatchOtherBuild);
            yield break;
        }
        RunWatch.Start(Engine, record, WatchExitScene);
    }

    void ShowWatchStatus(string[] text)
    {
        if (WatchStatus == null) return;
        WatchStatus.text = TextPick.Of(text, lingua);
        WatchStatus.gameObject.SetActive(true);
    }

    Template? RowTemplate(HighScore h, string you)
    {
        if (you.Length > 0 && h.username == you) return ScoorePrefYou;
        bool odd = h.NumberPos % 2 == 1;
        if (h.NumberPos < 10) return odd ? Score3 : Score3_Suro;
        return odd ? ScorePrefab : ScorePrefab1;
    }

    static void SetText(GameObject row, string child, string text)
    {
        var label = row.transform.Find(child)?.gameObject.GetComponent<Label>();
        if (label != null) label.text = text;
    }

    void ShowLoadMore(bool show)
    {
        LoadMore?.SetActive(show);
        LoadMore1?.SetActive(show);
        LoadMore2?.SetActive(show);
    }

    /// <summary>Whether the board goes on past <paramref name="LastNumber"/>: the load-more control shows only then.</summary>
    public IEnumerator LastPlayer(int LastNumber)
    {
        var probe = Board.Range(LastNumber, 1, "next page probe");
        foreach (var f in probe) yield return f;
        if (!probe.Answered) yield break;
        ShowLoadMore(probe.Text.Length > 0);
    }

    /// <summary>The player summary: first place, or the position and the distance to the entry above.</summary>
    public IEnumerator JustPlayer(string Player)
    {
        // No account: no entry to show (an empty name would read the whole board).
        if (Player.Length == 0) yield break;
        var read = Board.Entry(Player, "player read");
        foreach (var f in read) yield return f;
        if (!read.Answered) yield break;
        if (!EntryLine.TryFirst(read.Text, out var entry) || entry.Index < 0) yield break;
        if (entry.Index == 0) AssignFirstPlace(entry.Score, 0);
        else
        {
            StartCoroutine(HighscoreSecond(entry.Score, entry.Index));
            Log(entry.Name + ":" + entry.Score.ToString(CultureInfo.InvariantCulture));
        }
    }

    public IEnumerator HighscoreSecond(int _MyScore, int _MyPosition)
    {
        var read = Board.Range(_MyPosition - 1, 1, "entry above read");
        foreach (var f in read) yield return f;
        if (!read.Answered) yield break;
        if (!EntryLine.TryFirst(read.Text, out var above)) yield break;
        AssignYourData(_MyScore, _MyPosition, above.Score, above.Name);
    }

    public void AssignYourData(int MyScore, int MyPosition, int HisScore, string HisName)
    {
        if (ScoreText != null) ScoreText.text = MyScore.ToString(CultureInfo.InvariantCulture);
        if (PositionText != null) PositionText.text = "#" + (MyPosition + 1).ToString(CultureInfo.InvariantCulture);
        if (InfoText != null) InfoText.text = ((long)HisScore - MyScore).ToString(CultureInfo.InvariantCulture) + TextPick.Of(ToBeat, lingua) + HisName;
    }

    public void AssignFirstPlace(int ScoreFirst, int PositionFirst)
    {
        if (InfoText != null) InfoText.text = TextPick.Of(FirstInTheWorld, lingua);
        if (PositionText != null) PositionText.text = (PositionFirst + 1).ToString(CultureInfo.InvariantCulture);
        if (ScoreText != null) ScoreText.text = ScoreFirst.ToString(CultureInfo.InvariantCulture);
    }
}
