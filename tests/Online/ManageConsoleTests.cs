using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Manage;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Online;

/// <summary>The maintenance console as it ships, on the real service: typed into and clicked as an operator would.</summary>
[Collection("Scenes")]
public sealed class ManageConsoleTests : BoardTest
{
    static readonly Lazy<string> secret = new(() => PasswordHash.Create("letters"));
    readonly TempFolder backups = new();
    readonly List<HeadlessHost> hosts = new();

    public override void Dispose()
    {
        foreach (var h in hosts) h.Dispose();
        base.Dispose();
        backups.Dispose();
    }

    /// <summary>Opens the shipped console, with every request it sends counted.</summary>
    (HeadlessHost host, CountingWeb web) Open(IWebClient? web = null, OnlineSettings? online = null)
    {
        var host = new HeadlessHost(GameScenes.Create(new GameSetup { Online = online ?? board.Online }), prefs);
        hosts.Add(host);
        var counting = new CountingWeb(web ?? host.Engine.Web);
        host.Engine.Web = counting;
        host.Load(ManageScene.Name).Step();
        return (host, counting);
    }

    static string Status(HeadlessHost host) => host.Get<Label>("Tx_Status").text;
    static string Shown(HeadlessHost host, string label) => host.Get<Label>(label).text;

    /// <summary>Replaces what an input holds, as an operator does: click it, erase, type.</summary>
    static void Fill(HeadlessHost host, string input, string text)
    {
        host.Click(input).Step();
        host.Type(new string('\b', host.Get<InputField>(input).text.Length)).Step();
        host.Type(text).Step();
        Assert.Equal(text, host.Get<InputField>(input).text);
    }

    /// <summary>Clicks and waits for the operation's last word in the status line.</summary>
    static void Run(HeadlessHost host, string button, Func<string, bool> done)
    {
        host.Click(button).Step();
        Assert.True(OnlineBoard.StepUntil(host, () => done(Status(host))), "still: " + Status(host));
    }

    static bool Settled(string status) => !status.EndsWith('…');

    [Fact]
    public void AGiftKeepsTheScoreAndTheTextAndThePlayersNextMenuSyncCreditsIt()
    {
        board.Add("sam", 300, 0, secret.Value);
        var (host, _) = Open();
        Fill(host, "GiocatoreSet", "sam");
        Fill(host, "MoneteSet", "50");
        Run(host, "Bt_Set", s => s.Contains("gift of 50"));
        var entry = board.Entry("sam")!.Value;
        Assert.Equal((300, 50, secret.Value), (entry.Score, entry.Seconds, entry.Text));
        // The gift's user name input is emptied once the write has been answered.
        Assert.Equal("", host.Get<InputField>("GiocatoreSet").text);

        // The player's menu finds the gift, credits it and writes the seconds back to 0.
        prefs.SetString(PrefKeys.HadLanguage, "true");
        prefs.SetString(PrefKeys.PlayerRegistred, "sam");
        prefs.SetString(PrefKeys.Password, secret.Value);
        prefs.SetInt(PrefKeys.Record, 300);
        CoinWallet.Write(prefs, 10);
        var menu = new HeadlessHost(GameScenes.Create(board.Setup), prefs);
        hosts.Add(menu);
        menu.Load("Game");
        Assert.True(OnlineBoard.StepUntil(menu, () => CoinWallet.Balance(prefs) == 60 && board.Entry("sam")!.Value.Seconds == 0));
        entry = board.Entry("sam")!.Value;
        Assert.Equal((300, 0, secret.Value), (entry.Score, entry.Seconds, entry.Text));
        Assert.Equal(300, prefs.GetInt(PrefKeys.Record));
    }

    [Theory]
    // Names and texts that would reach another route, another entry or the query unescaped.
    [InlineData("ann/../delete?x=1", "plain pass/1")]
    [InlineData("o'neil #2", "%2E.$")]
    [InlineData("x?re=1&text=y", "a b")]
    [InlineData(" padded name ", "t")]
    public void AGiftKeepsTheEntrysNameScoreAndTextExactly(string name, string text)
    {
        board.Add(name, 120, 0, text);
        board.Add("other", 90, 0, secret.Value);
        var (host, _) = Open();
        Fill(host, "GiocatoreSet", name);
        Fill(host, "MoneteSet", "-5");
        Run(host, "Bt_Set", s => s.Contains("gift of -5"));
        var entry = board.Entry(name)!.Value;
        Assert.Equal((name, 120, -5, text), (entry.Name, entry.Score, entry.Seconds, entry.Text));
        Assert.Equal(0, board.Entry("other")!.Value.Seconds);
        Assert.Equal(2, EntryLine.Lines(board.Send(OnlineRequests.Board(board.Online))).Count);
    }

    [Fact]
    public void AGiftThatMeetsARisenScoreIsNotReportedAsWritten()
    {
        board.Add("sam", 300, 0, secret.Value);
        // The player's run uploads a new record between the console's read and its write.
        using var client = new HttpWebClient();
        var racing = new BeforeSend(client, url =>
        {
            if (url.Contains("/add/", StringComparison.Ordinal)) board.Add("sam", 400, 0, secret.Value);
        });
        var (host, _) = Open(racing);
        Fill(host, "GiocatoreSet", "sam");
        Fill(host, "MoneteSet", "50");
        Run(host, "Bt_Set", Settled);
        Assert.Equal("The entry of \"sam\" changed meanwhile (score 400, gift 0); the gift was not written. Give it again.", Status(host));
        var entry = board.Entry("sam")!.Value;
        Assert.Equal((400, 0, secret.Value), (entry.Score, entry.Seconds, entry.Text));
    }

    [Fact]
    public void AGiftCollectedBeforeTheReadBackIsNotReportedAsUnwritten()
    {
        board.Add("sam", 300, 0, secret.Value);
        int reads = 0;
        // The player's menu sync credits the gift and writes 0 back between the write and the read-back.
        using var client = new HttpWebClient();
        var racing = new BeforeSend(client, url =>
        {
            if (url.Contains("/pipe-get/sam", StringComparison.Ordinal) && ++reads == 2) board.Add("sam", 300, 0, secret.Value);
        });
        var (host, _) = Open(racing);
        Fill(host, "GiocatoreSet", "sam");
        Fill(host, "MoneteSet", "50");
        Run(host, "Bt_Set", Settled);
        Assert.Equal(2, reads);
        Assert.Equal("The gift for \"sam\" was written, but the entry now holds a gift of 0: the player's game has probably collected it already. Look the entry up before giving again.", Status(host));
    }

    /// <summary>The real client, with something done before each request goes out (a race caused on purpose).</summary>
    sealed class BeforeSend(IWebClient inner, Action<string> before) : IWebClient
    {
        public WebRequest Get(string url)
        {
            before(url);
            return inner.Get(url);
        }

        public string EscapeUrl(string s) => inner.EscapeUrl(s);
    }

    [Theory]
    // input, typed, button -> name, score, position label
    [InlineData("GiocatoreGet", "cat", "Bt_GetByUSername", "cat", "300", "3")]
    [InlineData("GiocatoreGet", "ann", "Bt_GetByUSername", "ann", "500", "1")]
    // A range read counts indexes from its own first line; the console shows the board's position.
    [InlineData("PositionGet", "2", "Bt_GetByPOsition", "bob", "400", "2")]
    [InlineData("PositionGet", "3", "Bt_GetByPOsition", "cat", "300", "3")]
    public void ALookUpShowsTheEntrysSixFields(string input, string typed, string button, string name, string score, string position)
    {
        board.Add("ann", 500, 0, secret.Value);
        board.Add("bob", 400, 7, secret.Value);
        board.Add("cat", 300, 0, "plainpass");
        var (host, _) = Open();
        Fill(host, input, typed);
        Run(host, button, Settled);
        Assert.Equal(name, Shown(host, "Username"));
        Assert.Equal(score, Shown(host, "Record"));
        Assert.Equal(position, Shown(host, "Posizione"));
        Assert.Equal(name == "bob" ? "7" : "0", Shown(host, "regaloMonete"));
        Assert.Equal(board.Entry(name)!.Value.Date, Shown(host, "datas"));
        Assert.Equal(EntryTextView.Shown(board.Entry(name)!.Value.Text), Shown(host, "ppassword"));
    }

    [Theory]
    [InlineData("GiocatoreGet", "bob", "Entry of \"bob\".")]
    [InlineData("PositionGet", "1", "Entry at position 1.")]
    public void EnterInAFieldRunsItsOperation(string input, string typed, string status)
    {
        board.Add("bob", 400, 0, secret.Value);
        var (host, _) = Open();
        Fill(host, input, typed);
        host.PressKey("enter").Step();
        Assert.True(OnlineBoard.StepUntil(host, () => Status(host) == status), Status(host));
        Assert.Equal("bob", Shown(host, "Username"));
    }

    [Theory]
    [InlineData("hash")]
    [InlineData("plain")]
    public void TheTextAreaShowsWhatTheEntryHoldsButNeverASecretInTheClear(string kind)
    {
        string text = kind == "hash" ? secret.Value : "hunter";
        board.Add("sam", 100, 0, text);
        var (host, _) = Open();
        Assert.False(host.Object("Password").activeSelf);
        Fill(host, "GiocatoreGet", "sam");
        Run(host, "Bt_GetByUSername", Settled);
        Assert.False(host.Object("Password").activeSelf);
        host.Click("Bt_Pass").Step();
        Assert.True(host.Object("Password").activeSelf);
        string shown = Shown(host, "ppassword");
        if (kind == "hash")
        {
            Assert.StartsWith("pbkdf2-sha512$210000$", shown);
            Assert.EndsWith("…", shown);
            Assert.DoesNotContain(text.Split('$')[3], shown);
        }
        else
        {
            Assert.Equal("plain text, hidden (6 characters)", shown);
            Assert.DoesNotContain("hunter", string.Join("\n", host.Log.Lines));
        }
        // The toggle hides it, and each look-up hides it again.
        host.Click("Bt_Pass").Step();
        Assert.False(host.Object("Password").activeSelf);
        host.Click("Bt_Pass").Step();
        Fill(host, "PositionGet", "1");
        Run(host, "Bt_GetByPOsition", Settled);
        Assert.False(host.Object("Password").activeSelf);
        host.Click("Bt_Pass").Step();
        Run(host, "Bt_GetByUSername", Settled);
        Assert.False(host.Object("Password").activeSelf);
    }

    [Fact]
    public void ABackupToAFolderEndingInASeparatorWritesTheBoardsLinesThere()
    {
        board.Add("ann", 500, 0, secret.Value);
        board.Add("bob", 400, 25, secret.Value);
        board.Add("cat", 300, 0, secret.Value);
        var (host, _) = Open();
        Assert.EndsWith(Path.DirectorySeparatorChar.ToString(), host.Get<InputField>("PosTextObj").text);
        string folder = backups.Path + Path.DirectorySeparatorChar;
        Fill(host, "PosTextObj", folder);
        Fill(host, "NameObj", "board");
        Run(host, "Bt_BackUp", s => s.StartsWith("Saved", StringComparison.Ordinal));
        string file = folder + "board.txt";
        Assert.Equal("Saved 3 entries to " + file + ".", Status(host));
        var expected = board.Send(OnlineRequests.Board(board.Online)).Split('\n');
        Assert.Equal(3, expected.Length);
        Assert.Equal(expected, File.ReadAllLines(file));
        Assert.StartsWith("ann|500|0|", expected[0]);
        Assert.StartsWith("bob|400|25|", expected[1]);
        Assert.Equal("", host.Get<InputField>("NameObj").text);
        Assert.Contains("HaveText", host.Log.Lines);
    }

    [Theory]
    [InlineData("missing folder", "The backup was not written to")]
    [InlineData("name is a folder", "The backup was not written to")]
    [InlineData("name in a missing folder", "The backup was not written to")]
    [InlineData("no name", "Type a file name")]
    public void ABackupThatCannotBeWrittenSaysSoAndKeepsTheName(string fault, string message)
    {
        board.Add("ann", 500, 0, secret.Value);
        string folder = backups.Path + Path.DirectorySeparatorChar;
        string name = "board";
        switch (fault)
        {
            case "missing folder": folder = backups.File("nowhere") + Path.DirectorySeparatorChar; break;
            case "name is a folder": Directory.CreateDirectory(backups.File("board.txt")); break;
            case "name in a missing folder": name = "nowhere/board"; break;
            case "no name": name = ""; break;
        }
        var (host, _) = Open();
        Fill(host, "PosTextObj", folder);
        if (name.Length > 0) Fill(host, "NameObj", name);
        Run(host, "Bt_BackUp", Settled);
        Assert.StartsWith(message, Status(host));
        Assert.Equal(name, host.Get<InputField>("NameObj").text);
        Assert.False(File.Exists(folder + name + ".txt"));
    }

    [Fact]
    public void AFailedBackupReadIsRepeatedAfterAGrowingPauseAndSucceedsOnceTheBoardIsBack()
    {
        board.Add("ann", 500, 0, secret.Value);
        board.Stop();
        var (host, web) = Open();
        Fill(host, "PosTextObj", backups.Path + Path.DirectorySeparatorChar);
        Fill(host, "NameObj", "board");
        host.Click("Bt_BackUp").Step();
        // A second click while it waits starts no second loop.
        host.Click("Bt_BackUp").Step();
        Assert.Equal("A backup is already running.", Status(host));
        OnlineBoard.StepFor(host, 2.5);
        // Attempts at 0 s and after 1 s (and perhaps after 2 s more), never one a frame.
        int sent = web.Count("/pipe-get/");
        Assert.InRange(sent, 1, 3);
        var at = web.Sent.Select(s => s.at).ToArray();
        for (int i = 1; i < at.Length; i++) Assert.True(at[i] - at[i - 1] >= 0.9, $"attempts {at[i - 1]:F2} s and {at[i]:F2} s");
        Assert.False(File.Exists(backups.File("board.txt")));

        board.Start();
        Assert.True(OnlineBoard.StepUntil(host, () => Status(host).StartsWith("Saved", StringComparison.Ordinal), 40), Status(host));
        Assert.StartsWith("ann|500|0|", File.ReadAllLines(backups.File("board.txt"))[0]);
    }

    [Theory]
    [InlineData("PositionGet", "abc", "Bt_GetByPOsition", "The position must be a whole number from 1")]
    [InlineData("PositionGet", "0", "Bt_GetByPOsition", "The position must be a whole number from 1")]
    [InlineData("PositionGet", "-2", "Bt_GetByPOsition", "The position must be a whole number from 1")]
    [InlineData("GiocatoreGet", "", "Bt_GetByUSername", "Type a user name")]
    [InlineData("MoneteSet", "lots", "Bt_Set", "The gift must be a whole number of coins")]
    [InlineData("GiocatoreSet", "", "Bt_Set", "Type the user name")]
    public void InputThatIsNotUsableSaysSoAndSendsNothing(string input, string typed, string button, string message)
    {
        board.Add("sam", 300, 0, secret.Value);
        var (host, web) = Open();
        Fill(host, "GiocatoreSet", "sam");
        Fill(host, "MoneteSet", "50");
        Fill(host, input, typed);
        host.Click(button).Step();
        OnlineBoard.StepFor(host, 0.3);
        Assert.StartsWith(message, Status(host));
        Assert.Empty(web.Sent);
        Assert.Equal("-", Shown(host, "Username"));
        Assert.Equal(0, board.Entry("sam")!.Value.Seconds);
    }

    [Theory]
    [InlineData("GiocatoreGet", "Bt_GetByUSername", "No entry is named \"nobody\"")]
    [InlineData("GiocatoreSet", "Bt_Set", "No entry is named \"nobody\"; no gift was written")]
    public void ANameWithoutAnEntryChangesNothing(string input, string button, string message)
    {
        board.Add("sam", 300, 0, secret.Value);
        var (host, web) = Open();
        Fill(host, "GiocatoreGet", "sam");
        Run(host, "Bt_GetByUSername", Settled);
        Fill(host, "MoneteSet", "50");
        Fill(host, input, "nobody");
        Run(host, button, Settled);
        Assert.Equal(message + ".", Status(host));
        // The labels keep the previous entry; nothing was written.
        Assert.Equal("sam", Shown(host, "Username"));
        Assert.Equal(0, web.Count("/add/"));
        Assert.Null(board.Entry("nobody"));
    }

    [Theory]
    // Answers the real service never gives: a fixed answer is the only way to cause them.
    [InlineData("sam|300")]
    [InlineData("sam|300|0|text|date")]
    [InlineData("sam|300|0|text|date|first")]
    [InlineData("sam|lots|0|text|date|0")]
    public void AnAnswerThatIsNotAnEntryLineSaysSoAndChangesNothing(string answer)
    {
        var fixedAnswer = new FixedAnswerWeb(answer);
        var (host, web) = Open(fixedAnswer);
        Fill(host, "GiocatoreGet", "sam");
        Run(host, "Bt_GetByUSername", Settled);
        Assert.StartsWith("The answer is not an entry line", Status(host));
        Assert.Equal("-", Shown(host, "Username"));
        Assert.Equal("-", Shown(host, "Posizione"));

        Fill(host, "GiocatoreSet", "sam");
        Fill(host, "MoneteSet", "50");
        Run(host, "Bt_Set", Settled);
        Assert.Equal("The answer is not an entry line (name|score|seconds|text|date|position); no gift was written.", Status(host));
        Assert.Equal(0, web.Count("/add/"));
    }

    [Theory]
    [InlineData("read", "Bt_GetByUSername", "The look-up failed: wrong read code")]
    [InlineData("read", "Bt_BackUp", "The backup's read failed: wrong read code")]
    [InlineData("read", "Bt_Set", "The gift's read failed: wrong read code")]
    [InlineData("write", "Bt_Set", "The gift for \"sam\" was not written: wrong write code")]
    public void AWrongCodeIsRefusedOnceAndSaidSo(string code, string button, string message)
    {
        board.Add("sam", 300, 0, secret.Value);
        var online = code == "read" ? board.Online with { PublicCode = new string('0', 24) } : board.Online with { PrivateCode = new string('A', 44) };
        var (host, web) = Open(online: online);
        Fill(host, "GiocatoreGet", "sam");
        Fill(host, "GiocatoreSet", "sam");
        Fill(host, "MoneteSet", "50");
        Fill(host, "PosTextObj", backups.Path + Path.DirectorySeparatorChar);
        Fill(host, "NameObj", "board");
        Run(host, button, s => s.StartsWith(message, StringComparison.Ordinal));
        // A refusal would be refused again: it is not repeated.
        OnlineBoard.StepFor(host, 1.5);
        Assert.Equal(code == "write" ? 2 : 1, web.Sent.Count);
        Assert.Equal(0, board.Entry("sam")!.Value.Seconds);
        Assert.False(File.Exists(backups.File("board.txt")));
    }

    [Fact]
    public void ALookUpThatFailsKeepsThePreviousEntryAndSaysWhy()
    {
        board.Add("sam", 300, 0, secret.Value);
        var (host, _) = Open();
        Fill(host, "GiocatoreGet", "sam");
        Run(host, "Bt_GetByUSername", Settled);
        board.Stop();
        Fill(host, "PositionGet", "1");
        Run(host, "Bt_GetByPOsition", Settled);
        Assert.StartsWith("The look-up failed: ", Status(host));
        Assert.Equal("sam", Shown(host, "Username"));
        Assert.Equal("300", Shown(host, "Record"));
    }

    [Fact]
    public void TheConsoleIsOpenedByNameOnlyAndShowsItsBoard()
    {
        var scenes = GameScenes.Create(board.Setup);
        Assert.Null(scenes.Find(ManageScene.Name)!.BuildIndex);
        var (host, _) = Open();
        Assert.Equal("Board: " + board.Online.WebUrl, Shown(host, "BoardAddress"));
        // The board's codes are settings of the console, never shown.
        var m = host.Get<Manage>();
        Assert.Equal((board.Online.WebUrl, board.Online.PrivateCode, board.Online.PublicCode), (m.WebUrl, m.PrivateCode, m.PublicCode));
        Assert.DoesNotContain(board.Online.PrivateCode, Shown(host, "BoardAddress"));
        foreach (var control in new[] { "Bt_GetByUSername", "Bt_GetByPOsition", "Bt_Pass", "Bt_Set", "Bt_BackUp", "GiocatoreGet", "PositionGet", "GiocatoreSet", "MoneteSet", "PosTextObj", "NameObj" })
            Assert.True(host.IsClickable(control), control);
    }
}
