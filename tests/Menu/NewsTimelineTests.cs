/*
 * Runs the menu's news panel against a small local HTTP server that hands out a date document and
 * a news document. The server answers on background tasks while the test thread steps the menu
 * frame by frame until the panel reaches the state to check, so what they share sits in concurrent
 * collections. Texts, failures and holds have to be set before the menu fixture is made, because
 * making the menu already sends the requests. The server is declared first in each test, so it is
 * disposed last, after the menu that calls it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Trilane.Game.Menu;
using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Online;
using Trilane.Tests.Web;

namespace Trilane.Tests.Menu;

/// <summary>
/// Serves the news documents on 127.0.0.1: each path answers its text, after any failures asked
/// for it and once its gate (if any) is opened. Every path asked is kept, in order.
/// </summary>
sealed class NewsDocs : IDisposable
{
    readonly HttpListener listener;
    /// <summary>
    /// These three maps are keyed by the request's absolute path, compared by exact case. The test
    /// thread writes them while request tasks read them.
    /// </summary>
    readonly ConcurrentDictionary<string, string> docs = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, int> failures = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, TaskCompletionSource> gates = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> asked = new();

    public NewsDocs(string dateEn = "23 December 2026", string newsEn = "One\nTwo")
    {
        // Filled before Serve starts, so the first request already finds its text.
        docs["/docs/date-en.txt"] = dateEn;
        docs["/docs/news-en.txt"] = newsEn;
        listener = LocalServer.Listen(out int port);
        Port = port;
        // Not awaited: Serve runs up to its first wait for a request, then the constructor goes
        // on. The loop ends when Dispose closes the listener.
        _ = Serve();
    }

    public int Port { get; }
    public GameSetup Setup => new() { Online = OnlineSettings.Default.At($"http://127.0.0.1:{Port}") };
    public string[] Asked => asked.ToArray();
    public int Count(string path) => asked.Count(p => p == path);

    public NewsDocs Doc(string path, string text) { docs[path] = text; return this; }
    public NewsDocs Fail(string path, int times) { failures[path] = times; return this; }
    /// <summary>
    /// Continuations run asynchronously, so Release returns at once instead of writing the waiting
    /// response on the test's own thread.
    /// </summary>
    public NewsDocs Hold(string path) { gates[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously); return this; }
    /// <summary>
    /// Throws if the path was never held. The opened gate stays in the map, so later requests for
    /// the path pass straight through.
    /// </summary>
    public void Release(string path) => gates[path].TrySetResult();
    /// <summary>Whether a request goes to a path still held: its answer will not come until released.</summary>
    public bool Held(Trilane.Platform.WebRequest r) => gates.TryGetValue(new Uri(r.url).AbsolutePath, out var g) && !g.Task.IsCompleted;

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, and that is how the loop normally
            // ends.
            try { ctx = await listener.GetContextAsync(); } catch (Exception) { return; }
            // Each request gets its own task, so one held at its gate does not stop the other
            // document from being answered.
            _ = Task.Run(async () =>
            {
                try
                {
                    string path = ctx.Request.Url!.AbsolutePath;
                    // Recorded before the gate, so a test can see that a request has arrived while
                    // its answer is still held back.
                    asked.Enqueue(path);
                    if (gates.TryGetValue(path, out var gate)) await gate.Task;
                    // A failure uses up one count and answers 503. With Fail(path, 1) the first
                    // request gets 503 and leaves 0, and the second gets the text.
                    if (failures.TryGetValue(path, out int left) && left > 0)
                    {
                        failures[path] = left - 1;
                        ctx.Response.StatusCode = 503;
                    }
                    else if (docs.TryGetValue(path, out var text))
                    {
                        var bytes = Encoding.UTF8.GetBytes(text);
                        ctx.Response.ContentType = "text/plain; charset=utf-8";
                        await ctx.Response.OutputStream.WriteAsync(bytes);
                    }
                    else ctx.Response.StatusCode = 404;
                    ctx.Response.Close();
                }
                catch (Exception) { /* the game went away first: fine */ }
            });
        }
    }

    // Close alone: after a Stop, Close binds the port again to unregister, and fails if the port is still busy.
    public void Dispose()
    {
        // Opens every gate first, so that no request task is left waiting on an answer nobody will
        // release.
        foreach (var g in gates.Values) g.TrySetResult();
        listener.Close();
    }
}

/// <summary>The menu's news panel against documents served on 127.0.0.1: the date line, the news lines and the reveal.</summary>
[Collection("Scenes")]
public sealed class NewsTimelineTests
{
    /// <summary>
    /// The English paths, the same two that the NewsDocs constructor fills.
    /// </summary>
    const string DatePath = "/docs/date-en.txt", NewsPath = "/docs/news-en.txt";

    static TimeLine News(MenuFixture m) => m.Host.Get<TimeLine>();
    static Animator Reveal(MenuFixture m) => m.Host.Engine.FindObject("NewsTimeline")!.GetComponent<Animator>()!;
    /// <summary>
    /// Counts every "Can" trigger fired since the menu was made, so a reveal that ran twice would
    /// show as 2.
    /// </summary>
    static int Cans(MenuFixture m) => Reveal(m).FiredTriggers.Count(t => t == "Can");

    static string[] Lines(MenuFixture m) =>
        m.Host.Engine.FindObject("NewsList")!.transform.Children.Select(c => c.gameObject.GetComponentInChildren<Label>()!.text).ToArray();

    static bool Until(MenuFixture m, Func<bool> condition) => OnlineBoard.StepUntil(m.Host, condition);

    [Theory]
    [InlineData("23 December 2026\n")]
    [InlineData("23 December 2026\r\n")]
    [InlineData("29 characters of a date line.\n")] // the line end does not count toward the 30
    public void ADateDocumentEndingItsLineShowsTheDateAlone(string date)
    {
        using var docs = new NewsDocs(dateEn: date);
        using var m = new MenuFixture(setup: docs.Setup);
        // Either outcome ends the wait, so a date wrongly refused fails on its text below rather
        // than by running out of time.
        Assert.True(Until(m, () => News(m).Data || News(m).hasTodestroy));
        Assert.Equal(date.TrimEnd('\r', '\n'), m.Text("DateText"));
    }

    [Theory]
    [InlineData("29 characters of a date line.", "29 characters of a date line.", false)]
    [InlineData("", "Miss Data", false)]
    [InlineData("thirty characters, no date!!!!", "", true)]
    public void TheDateLineIsShownOrRefusedByItsLength(string date, string shown, bool refused)
    {
        // The fixtures sit at the edge: 29 characters are a date, 30 are refused.
        Assert.Equal(refused ? 30 : date.Length == 0 ? 0 : 29, date.Length);
        using var docs = new NewsDocs(dateEn: date);
        using var m = new MenuFixture(setup: docs.Setup);
        // Waits for the news, for a date request that really reached the server, and for the date
        // to be either accepted or refused.
        Assert.True(Until(m, () => News(m).Feat && docs.Count(DatePath) > 0 && (News(m).Data || News(m).hasTodestroy)));
        // A few extra frames give a late or repeated trigger time to appear before the count is
        // taken.
        m.Step(5);
        var t = News(m);
        Assert.Equal(!refused, t.Data);
        Assert.Equal(refused, t.hasTodestroy);
        Assert.Equal(refused, !m.Host.Engine.FindObject("NewsList")!.activeSelf);
        Assert.Equal(!refused, t.IsAtStart);
        Assert.Equal(refused ? 0 : 1, Cans(m));
        if (!refused) Assert.Equal(shown, m.Text("DateText"));
        // Open the panel: a refused date leaves neither a list nor a waiting line behind.
        m.Open("Bt_News");
        Assert.Equal(!refused, m.Shown("NewsDate"));
        Assert.False(m.Shown("NewsWaiting"));
        // Takes away the trigger already counted above, so opening the panel must not fire
        // another: 1 - 1 for a shown date, 0 - 0 for a refused one.
        Assert.Equal(0, Cans(m) - (refused ? 0 : 1));
    }

    [Theory]
    [InlineData("First news\n\nSecond news", new[] { "First news", "", "Second news" })]
    [InlineData("First news\nSecond news\n", new[] { "First news", "Second news", "" })]
    [InlineData("Only one", new[] { "Only one" })]
    [InlineData("", new[] { "" })]
    [InlineData("Written on Windows\r\nSecond\r\n", new[] { "Written on Windows", "Second", "" })]
    public void EachLineOfTheNewsDocumentIsOneNewsLine(string news, string[] lines)
    {
        using var docs = new NewsDocs(newsEn: news);
        using var m = new MenuFixture(setup: docs.Setup);
        Assert.True(Until(m, () => News(m).Feat));
        // Blank lines keep their row, a final line end leaves one empty row, and the carriage
        // return of a Windows line end is dropped.
        Assert.Equal(lines, Lines(m));
        var log = m.Host.Log.Lines;
        // The first two lines must also stand in the log, each as an entry of its own.
        foreach (var first in lines.Take(2)) Assert.Contains(first, log);
    }

    [Theory]
    [InlineData(DatePath, NewsPath)]
    [InlineData(NewsPath, DatePath)]
    public void TheRevealWaitsForBothDocumentsWhicheverComesFirst(string first, string second)
    {
        // Both paths are held before the menu exists, otherwise an answer could arrive before the
        // test chooses the order.
        using var docs = new NewsDocs().Hold(DatePath).Hold(NewsPath);
        using var m = new MenuFixture(setup: docs.Setup);
        // Frames wait for every answer but the held ones; both requests went out as the menu was made.
        m.Host.Awaited = r => !docs.Held(r);
        // Waits in real time without stepping a frame, since the requests arrive on background
        // threads.
        Assert.True(SpinWait.SpinUntil(() => docs.Count(DatePath) == 1 && docs.Count(NewsPath) == 1, TimeSpan.FromSeconds(60)), "the documents were never asked for");
        m.Open("Bt_News");
        Assert.True(m.Shown("NewsWaiting"));
        Assert.Equal("Waiting for the news…", m.Text("NewsWaiting"));

        docs.Release(first);
        // Data tells that the date has come and Feat that the news has, so the flag to wait for
        // depends on which was released.
        Assert.True(Until(m, () => first == DatePath ? News(m).Data : News(m).Feat));
        // Ten more frames with one document still held must not start the reveal.
        m.Step(10);
        Assert.False(News(m).IsAtStart);
        Assert.Equal(0, Cans(m));
        Assert.True(m.Shown("NewsWaiting"));

        docs.Release(second);
        Assert.True(Until(m, () => News(m).IsAtStart));
        // Gives the animation time to reach its end state, where the list is fully opaque.
        m.Seconds(1);
        Assert.Equal(1, Cans(m));
        Assert.Equal("Revealed", Reveal(m).CurrentState);
        Assert.False(m.Shown("NewsWaiting"));
        Assert.Equal(1f, m.Host.Get<ScrollView>("NewsList").Alpha);
        Assert.Equal(new[] { "One", "Two" }, Lines(m));
    }

    [Fact]
    public void AFailedFetchIsSentAgainAfterThePauseAndThenShown()
    {
        using var docs = new NewsDocs().Fail(DatePath, 1);
        // Counted as the game sends them, straight through the web client.
        var web = new CountingWeb(new HttpWebClient());
        using var m = new MenuFixture(setup: docs.Setup, web: web);
        // The logged failure marks the point from which the pause is measured.
        Assert.True(Until(m, () => m.Host.Log.Lines.Any(l => l.StartsWith("news date failed: ", StringComparison.Ordinal))));
        // Nothing goes out again before the first pause of a second is over.
        m.Seconds((float)(RetryPause.First.TotalSeconds * 0.9));
        Assert.Equal(1, web.Count(DatePath));
        Assert.True(Until(m, () => News(m).Data));
        Assert.Equal(2, web.Count(DatePath));
        // The client's count and the server's agree, so the retry really reached the server.
        Assert.Equal(2, docs.Count(DatePath));
        Assert.Equal("23 December 2026", m.Text("DateText"));
        Assert.True(Until(m, () => News(m).IsAtStart));
    }

    [Fact]
    public void AnItalianPlayerGetsTheItalianDocuments()
    {
        // The English documents are still served, so asking for them would succeed; the check on
        // the asked paths is what rules that out.
        using var docs = new NewsDocs().Doc("/docs/date-it.txt", "23 dicembre 2026").Doc("/docs/news-it.txt", "Uno\nDue\nTre");
        using var m = new MenuFixture(p => p.SetInt(PrefKeys.Lang, 1), setup: docs.Setup);
        Assert.True(Until(m, () => News(m).IsAtStart));
        Assert.Equal("23 dicembre 2026", m.Text("DateText"));
        Assert.Equal(new[] { "Uno", "Due", "Tre" }, Lines(m));
        Assert.Equal("In attesa delle notizie…", m.Text("NewsWaiting"));
        Assert.DoesNotContain(docs.Asked, p => p.EndsWith("-en.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRealServiceServesTheShippedDocuments()
    {
        using var board = new OnlineBoard();
        using var m = new MenuFixture(p => p.SetInt(PrefKeys.Lang, 1), setup: board.Setup);
        Assert.True(Until(m, () => News(m).IsAtStart));
        string folder = Path.Combine(AppContext.BaseDirectory, "leaderboard-docs");
        // The file's text is compared as it stands, while the panel drops a line end after the
        // date, so the shipped date file must not end in one.
        Assert.Equal(File.ReadAllText(Path.Combine(folder, "date-it.txt")), m.Text("DateText"));
        // Split on the line feed alone, so the shipped news file must not use Windows line ends,
        // whose carriage return the panel drops.
        Assert.Equal(File.ReadAllText(Path.Combine(folder, "news-it.txt")).Split('\n'), Lines(m));
    }

    [Fact]
    public void AHugeNewsDocumentKeepsTheMenuRunningAndScrolls()
    {
        var huge = new StringBuilder();
        for (int i = 0; i < 5000; i++) huge.Append("News line ").Append(i).Append('\n');
        // After 5000 short lines comes one of 200,000 characters, so the document is extreme both
        // in line count and in line length.
        huge.Append(new string('x', 200_000));
        using var docs = new NewsDocs(newsEn: huge.ToString());
        using var m = new MenuFixture(setup: docs.Setup);
        Assert.True(Until(m, () => News(m).IsAtStart));
        var lines = Lines(m);
        Assert.Equal(News(m).MaxLines, lines.Length);
        // A shown line may be one character longer than MaxLineLength, but no more.
        Assert.All(lines, l => Assert.True(l.Length <= News(m).MaxLineLength + 1));
        m.Open("Bt_News");
        var list = m.Host.Get<ScrollView>("NewsList");
        // The content must be taller than the view, or there would be nothing to scroll.
        Assert.True(list.ContentHeight > list.Rect.H);
        m.Click("PanelNews_Back").Seconds(0.6f);
        Assert.True(m.Ui.IsHome);
    }

    [Fact]
    public void LongLinesWrapIntoTallerRowsThatNeverOverlap()
    {
        // Six times 33 characters and five spaces make 203. The rows are then 0 short, 1 long, 2
        // empty and 3 last, and the checks below rely on these indexes.
        string longLine = string.Join(' ', Enumerable.Repeat("a long news line that has to wrap", 6));
        using var docs = new NewsDocs(newsEn: "Short\n" + longLine + "\n\nLast");
        using var m = new MenuFixture(setup: docs.Setup);
        Assert.True(Until(m, () => News(m).IsAtStart));
        m.Open("Bt_News");
        // Lays the rows out now, so that the sizes read below are current.
        m.Host.Engine.Ui.RefreshLayout();
        var list = m.Host.Get<ScrollView>("NewsList");
        var rows = m.Host.Engine.FindObject("NewsList")!.transform.Children.Select(c => c.gameObject.GetComponent<Image>()!).ToArray();
        Assert.True(rows[1].Size.Y > rows[0].Size.Y * 2);
        // The row of an empty line is lower than a row with one line of text.
        Assert.True(rows[2].Size.Y < rows[0].Size.Y);
        // Y grows downward: each row starts at or below the bottom edge of the one before.
        for (int i = 1; i < rows.Length; i++) Assert.True(rows[i].Rect.Y >= rows[i - 1].Rect.Y + rows[i - 1].Rect.H);
        foreach (var r in rows)
        {
            Assert.True(r.Rect.X >= list.Rect.X && r.Rect.X + r.Rect.W <= list.Rect.X + list.Rect.W);
            var label = r.gameObject.GetComponentInChildren<Label>()!;
            Assert.True(label.Rect.Y >= r.Rect.Y && label.Rect.Y + label.Rect.H <= r.Rect.Y + r.Rect.H);
        }
        // Row 2 is the empty line, and it shows no bullet.
        Assert.False(m.Host.Engine.FindObject("NewsList")!.transform.Children[2].Find("Bullet")!.gameObject.activeSelf);
    }

    /// <summary>
    /// A closing lb/ segment gives way to docs/, any path before it is kept, a bare root gets docs/
    /// directly, and text that is no address gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/lb/", "http://127.0.0.1:5080/docs/news-en.txt")]
    [InlineData("https://board.example/game/lb/", "https://board.example/game/docs/news-en.txt")]
    [InlineData("http://127.0.0.1:9/", "http://127.0.0.1:9/docs/news-en.txt")]
    [InlineData("not an address", "")]
    public void TheDocumentsLiveBesideTheBoard(string board, string expected) =>
        Assert.Equal(expected, ServiceDocuments.At(OnlineSettings.Default with { WebUrl = board }, "news-en.txt"));
}
