/*
 * Drives the maintenance console in a headless host against a live board: look-ups, gifts, deletes
 * and backups. Open puts a counting client under the scene, Fill types into an input, and Run
 * clicks a button and steps the host until the status line satisfies a condition. Results are then
 * checked on three sides: the console's labels, the entries on the board, and the requests that
 * were sent. Gifts travel in an entry's seconds field, so tests read Seconds to see whether one
 * was written. Hosts opened through Open are kept in a list and disposed before the board and the
 * backup folder.
 */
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
    readonly TempFolder backups = new();
    /// <summary>
    /// Every host a test makes goes in here, so that Dispose can release it even when an assertion
    /// fails halfway.
    /// </summary>
    readonly List<HeadlessHost> hosts = new();

    public override void Dispose()
    {
        // The order matters: hosts may still have requests or a backup loop running, so they go
        // before the board they talk to and the folder they write to.
        foreach (var h in hosts) h.Dispose();
        base.Dispose();
        backups.Dispose();
    }

    /// <summary>Opens the shipped console, with every request it sends counted.</summary>
    (HeadlessHost host, CountingWeb web) Open(IWebClient? web = null, OnlineSettings? online = null)
    {
        // Without other settings the console gets the board's operator key; tests of a missing or
        // wrong key pass their own.
        var host = new HeadlessHost(GameScenes.Create(new GameSetup { Online = online ?? board.Operator }), prefs);
        hosts.Add(host);
        // The counter wraps the given client or the host's own, and is in place before the scene
        // loads, so requests sent while loading count too.
        var counting = new CountingWeb(web ?? host.Engine.Web, host.Engine.Time.Clock);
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
        // One backspace for each character held empties the field. The length is read after the
        // click, and an empty field gets an empty string.
        host.Type(new string('\b', host.Get<InputField>(input).text.Length)).Step();
        host.Type(text).Step();
        // Checked at once, so that a field that refuses or alters the text fails here and not
        // later as a puzzling status.
        Assert.Equal(text, host.Get<InputField>(input).text);
    }

    /// <summary>Clicks and waits for the operation's last word in the status line.</summary>
    static void Run(HeadlessHost host, string button, Func<string, bool> done)
    {
        host.Click(button).Step();
        // The condition is tested while stepping, since the answer arrives over several frames. On
        // a timeout the message shows the status it was stuck at.
        Assert.True(OnlineBoard.StepUntil(host, () => done(Status(host))), "still: " + Status(host));
    }

    /// <summary>
    /// A status ending in an ellipsis marks an operation still under way; any other text is its
    /// result, whether success or failure.
    /// </summary>
    static bool Settled(string status) => !status.EndsWith('…');

    [Fact]
    public void AGiftKeepsTheScoreAndThePlayersNextMenuSyncCreditsIt()
    {
        // Writing the entry returns the player's session token, which the menu needs further down
        // to act as that player.
        string token = board.Entry("sam", 300);
        var (host, _) = Open();
        Fill(host, "GiocatoreSet", "sam");
        Fill(host, "MoneteSet", "50");
        Run(host, "Bt_Set", s => s.Contains("gift of 50"));
        // The gift stands in the seconds field as 50 while the score stays 300 and the text stays
        // empty.
        var entry = board.Entry("sam")!.Value;
        Assert.Equal((300, 50, ""), (entry.Score, entry.Seconds, entry.Text));
        // The gift's user name input is emptied once the write has been answered.
        Assert.Equal("", host.Get<InputField>("GiocatoreSet").text);

        // The player's menu takes the gift from the service and credits it.
        prefs.SetString(PrefKeys.HadLanguage, "true");
        prefs.SetString(PrefKeys.PlayerRegistred, "sam");
        // This preference holds the session token, not the password typed by a player.
        prefs.SetString(PrefKeys.Password, token);
        prefs.SetInt(PrefKeys.Record, 300);
        // The wallet starts at 10, so the gift of 50 must bring it to exactly 60; a gift credited
        // twice would give 110.
        CoinWallet.Write(prefs, 10);
        var menu = new HeadlessHost(GameScenes.Create(board.Setup), prefs);
        hosts.Add(menu);
        menu.Load("Game");
        // Both halves are awaited: the coins are in the wallet, and the gift on the board is back
        // to 0 so that a later sync cannot credit it again.
        Assert.True(OnlineBoard.StepUntil(menu, () => CoinWallet.Balance(prefs) == 60 && board.Entry("sam")!.Value.Seconds == 0));
        entry = board.Entry("sam")!.Value;
        Assert.Equal((300, 0), (entry.Score, entry.Seconds));
        Assert.Equal(300, prefs.GetInt(PrefKeys.Record));
    }

    [Theory]
    // Names that would reach another route, another entry or the query unescaped (entries of earlier boards included).
    [InlineData("ann/../delete?x=1")]
    [InlineData("o'neil #2")]
    [InlineData("x?re=1&text=y")]
    [InlineData(" padded name ")]
    public void AGiftLandsOnThatEntryAloneKeepingItsNameAndScore(string name)
    {
        board.Entry(name, 120);
        board.Entry("other", 90);
        var (host, _) = Open();
        Fill(host, "GiocatoreSet", name);
        // A negative whole number is a valid gift, so the amount field must not refuse the minus
        // sign.
        Fill(host, "MoneteSet", "-5");
        Run(host, "Bt_Set", s => s.Contains("gift of -5"));
        var entry = board.Entry(name)!.Value;
        Assert.Equal((name, 120, -5), (entry.Name, entry.Score, entry.Seconds));
        Assert.Equal(0, board.Entry("other")!.Value.Seconds);
        // Still two entries: a name that was cut or wrongly escaped could have created a third
        // under another name.
        Assert.Equal(2, EntryLine.Lines(board.Send(OnlineRequests.Board(board.Operator))).Count);
    }

    [Fact]
    public void AGiftGivenWhileThePlayersRunRaisesTheScoreKeepsBoth()
    {
        string token = board.Entry("sam", 300);
        // The player's run uploads a new record between the console's read and its gift.
        using var client = new HttpWebClient();
        // The callback runs just before the gift request leaves, after the console has read the
        // entry with 300 points, and raises the score to 400.
        var racing = new BeforeSend(client, url =>
        {
            if (url.Contains("/operator/gift/", StringComparison.Ordinal)) board.Send(OnlineRequests.Score(board.Online, "sam", 400, token));
        });
        var (host, _) = Open(racing);
        Fill(host, "GiocatoreSet", "sam");
        Fill(host, "MoneteSet", "50");
        Run(host, "Bt_Set", Settled);
        Assert.Equal("\"sam\" now has a gift of 50 coins, credited at the player's next start.", Status(host));
        var entry = board.Entry("sam")!.Value;
        // The gift must leave the score alone. Writing back the 300 read earlier would have lost
        // the new record.
        Assert.Equal((400, 50), (entry.Score, entry.Seconds));
    }

    [Fact]
    public void ADeleteAsksOnceMoreThenRemovesTheEntryWithItsAccount()
    {
        string token = board.Entry("sam", 300);
        board.Entry("ann", 200);
        var (host, _) = Open();
        Fill(host, "GiocatoreSet", "sam");
        // The first press only asks; nothing is deleted until a second press follows directly.
        host.Click("Bt_Delete").Step();
        Assert.StartsWith("Press Delete again to delete \"sam\"", Status(host));
        // Anything else in between asks again.
        Fill(host, "GiocatoreGet", "ann");
        // The look-up comes between the two presses and withdraws the question, so the next press
        // asks anew and "sam" is still there.
        Run(host, "Bt_GetByUSername", Settled);
        host.Click("Bt_Delete").Step();
        Assert.StartsWith("Press Delete again", Status(host));
        Assert.NotNull(board.Entry("sam"));
        Run(host, "Bt_Delete", s => s.EndsWith("deleted with its score, gift and account.", StringComparison.Ordinal));
        Assert.Null(board.Entry("sam"));
        // The entry looked up last is "ann", but the delete goes by the GiocatoreSet field, so
        // "ann" must remain.
        Assert.NotNull(board.Entry("ann"));
        // Its session went with it.
        Assert.Throws<InvalidOperationException>(() => board.Send(OnlineRequests.Score(board.Online, "sam", 500, token)));
    }

    [Theory]
    [InlineData("Bt_Set", "A gift needs the board's operator key")]
    [InlineData("Bt_Delete", "A delete needs the board's operator key")]
    [InlineData("Bt_BackUp", "A backup needs the board's operator key")]
    public void WithoutTheOperatorKeyTheGiftDeleteAndBackupSaySoAndSendNothing(string button, string message)
    {
        board.Entry("sam", 300);
        // These settings lack the operator key. All inputs are filled with usable values below, so
        // the missing key is the one reason left to refuse.
        var (host, web) = Open(online: board.Online);
        Fill(host, "GiocatoreSet", "sam");
        Fill(host, "MoneteSet", "50");
        Fill(host, "PosTextObj", backups.Path + Path.DirectorySeparatorChar);
        Fill(host, "NameObj", "board");
        host.Click(button).Step();
        // The short wait gives a request that should not exist the time to show up in the count.
        OnlineBoard.StepFor(host, 0.3);
        Assert.StartsWith(message, Status(host));
        Assert.Contains("TRILANE_LB_OPERATORKEY", Status(host));
        Assert.Empty(web.Sent);
    }

    [Fact]
    public void AWrongOperatorKeyIsRefusedByTheBoard()
    {
        board.Entry("sam", 300);
        // The codes stay right and only the operator key is wrong, so the reading step passes and
        // the board itself refuses the gift.
        var (host, _) = Open(online: board.Online with { OperatorKey = "not-the-operator-key-at-all" });
        Fill(host, "GiocatoreSet", "sam");
        Fill(host, "MoneteSet", "50");
        Run(host, "Bt_Set", Settled);
        // The status joins the console's own words, the service's explanation and the HTTP status
        // line, so the operator learns which credential was refused.
        Assert.Equal("The gift for \"sam\" was not written: this needs the operator key (Authorization: Bearer) (HTTP/1.1 403 Forbidden)", Status(host));
        Assert.Equal(0, board.Entry("sam")!.Value.Seconds);
    }

    /// <summary>The real client, with something done before each request goes out (a race caused on purpose).</summary>
    sealed class BeforeSend(IWebClient inner, Action<string> before) : IWebClient
    {
        public WebRequest Get(string url)
        {
            // The callback runs before the inner client is asked, so what it does to the board is
            // finished before this request is made. It sees every address and has to pick out the
            // one it wants.
            before(url);
            return inner.Get(url);
        }

        public WebRequest Send(WebMessage message)
        {
            before(message.Url);
            return inner.Send(message);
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
        board.Entry("ann", 500);
        // Only bob has a gift, so the gift label is shown to follow the entry and not a fixed 0.
        board.Entry("bob", 400, gift: 7);
        board.Entry("cat", 300);
        var (host, _) = Open();
        Fill(host, input, typed);
        Run(host, button, Settled);
        Assert.Equal(name, Shown(host, "Username"));
        Assert.Equal(score, Shown(host, "Record"));
        // Entry lines count positions from 0 and the console from 1: cat stands at index 2 and
        // shows as 3.
        Assert.Equal(position, Shown(host, "Posizione"));
        Assert.Equal(name == "bob" ? "7" : "0", Shown(host, "regaloMonete"));
        Assert.Equal(board.Entry(name)!.Value.Date, Shown(host, "datas"));
        Assert.Equal("(empty: the board keeps accounts apart from entries)", Shown(host, "ppassword"));
    }

    [Theory]
    [InlineData("GiocatoreGet", "bob", "Entry of \"bob\".")]
    [InlineData("PositionGet", "1", "Entry at position 1.")]
    public void EnterInAFieldRunsItsOperation(string input, string typed, string status)
    {
        // With a single entry, the name "bob" and position 1 lead to the same row, so both cases
        // can expect the same label.
        board.Entry("bob", 400);
        var (host, _) = Open();
        Fill(host, input, typed);
        // Fill leaves the focus in the field, so Enter reaches that field's operation without a
        // click on its button.
        host.PressKey("enter").Step();
        Assert.True(OnlineBoard.StepUntil(host, () => Status(host) == status), Status(host));
        Assert.Equal("bob", Shown(host, "Username"));
    }

    [Fact]
    public void TheTextAreaShowsThatEntriesHoldNoSecretAndHidesAgainAtEachLookUp()
    {
        // The password is a word found nowhere else in the test, so a leak into the log can be
        // searched for.
        board.Entry("sam", 100, password: "hunter");
        var (host, _) = Open();
        Assert.False(host.Object("Password").activeSelf);
        Fill(host, "GiocatoreGet", "sam");
        Run(host, "Bt_GetByUSername", Settled);
        Assert.False(host.Object("Password").activeSelf);
        host.Click("Bt_Pass").Step();
        Assert.True(host.Object("Password").activeSelf);
        Assert.Equal("(empty: the board keeps accounts apart from entries)", Shown(host, "ppassword"));
        Assert.DoesNotContain("hunter", string.Join("\n", host.Log.Lines));
        // The toggle hides it, and each look-up hides it again.
        host.Click("Bt_Pass").Step();
        Assert.False(host.Object("Password").activeSelf);
        host.Click("Bt_Pass").Step();
        Fill(host, "PositionGet", "1");
        Run(host, "Bt_GetByPOsition", Settled);
        Assert.False(host.Object("Password").activeSelf);
        host.Click("Bt_Pass").Step();
        // The name field still holds "sam", so this look-up runs without typing. Together with the
        // one by position it shows that both kinds hide the area.
        Run(host, "Bt_GetByUSername", Settled);
        Assert.False(host.Object("Password").activeSelf);
    }

    [Fact]
    public void ABackupToAFolderEndingInASeparatorWritesTheBoardsLinesThere()
    {
        board.Entry("ann", 500);
        board.Entry("bob", 400, gift: 25);
        board.Entry("cat", 300);
        var (host, _) = Open();
        // The folder offered at the start ends in a separator. The target is folder, name and
        // ".txt" joined as they stand, so without it the folder's name would run into the file's.
        Assert.EndsWith(Path.DirectorySeparatorChar.ToString(), host.Get<InputField>("PosTextObj").text);
        string folder = backups.Path + Path.DirectorySeparatorChar;
        Fill(host, "PosTextObj", folder);
        Fill(host, "NameObj", "board");
        Run(host, "Bt_BackUp", s => s.StartsWith("Saved", StringComparison.Ordinal));
        string file = folder + "board.txt";
        Assert.Equal("Saved 3 entries to " + file + ".", Status(host));
        // The expected lines are fetched from the board itself, so the file is compared with the
        // dates and positions really stored.
        var expected = board.Send(OnlineRequests.Board(board.Operator)).Split('\n');
        Assert.Equal(3, expected.Length);
        Assert.Equal(expected, File.ReadAllLines(file));
        Assert.StartsWith("ann|500|0||", expected[0]);
        Assert.StartsWith("bob|400|25||", expected[1]);
        // The name is cleared after a successful save; after a failed one it is kept, as the test
        // of failed backups checks.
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
        board.Entry("ann", 500);
        string folder = backups.Path + Path.DirectorySeparatorChar;
        string name = "board";
        // Each case spoils one thing and leaves the rest usable: the folder does not exist, a
        // directory already sits at the target's path, the name leads into a folder that does not
        // exist, or the name is empty.
        switch (fault)
        {
            case "missing folder": folder = backups.File("nowhere") + Path.DirectorySeparatorChar; break;
            case "name is a folder": Directory.CreateDirectory(backups.File("board.txt")); break;
            case "name in a missing folder": name = "nowhere/board"; break;
            case "no name": name = ""; break;
        }
        var (host, _) = Open();
        Fill(host, "PosTextObj", folder);
        // The field is empty when the console opens, so the case without a name leaves it
        // untouched.
        if (name.Length > 0) Fill(host, "NameObj", name);
        Run(host, "Bt_BackUp", Settled);
        Assert.StartsWith(message, Status(host));
        Assert.Equal(name, host.Get<InputField>("NameObj").text);
        // File.Exists is false for a directory, so this also holds where "board.txt" is a folder.
        Assert.False(File.Exists(folder + name + ".txt"));
    }

    [Fact]
    public void AFailedBackupReadIsRepeatedAfterAGrowingPauseAndSucceedsOnceTheBoardIsBack()
    {
        board.Entry("ann", 500);
        // The board is down before the console opens, so the backup's first read fails and the
        // repeat loop begins.
        board.Stop();
        var (host, web) = Open();
        Fill(host, "PosTextObj", backups.Path + Path.DirectorySeparatorChar);
        Fill(host, "NameObj", "board");
        host.Click("Bt_BackUp").Step();
        // A second click while it waits starts no second loop.
        host.Click("Bt_BackUp").Step();
        // The second click must be turned away. A second loop would send its own requests and
        // break the spacing measured below.
        Assert.Equal("A backup is already running.", Status(host));
        OnlineBoard.StepFor(host, 2.5);
        // Attempts at 0 s and after 1 s (and perhaps after 2 s more), never one a frame.
        int sent = web.Count("/pipe-get/");
        Assert.InRange(sent, 1, 3);
        var at = web.Sent.Select(s => s.at).ToArray();
        // Neighbouring attempts must lie about a second or more apart; 0.9 instead of 1 leaves
        // room for the length of a frame.
        for (int i = 1; i < at.Length; i++) Assert.True(at[i] - at[i - 1] >= 0.9, $"attempts {at[i - 1]:F2} s and {at[i]:F2} s");
        Assert.False(File.Exists(backups.File("board.txt")));

        board.Start();
        // The pause has grown with each failure, so the next attempt may be some way off; hence
        // the longer limit of 40 and no new click.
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
        board.Entry("sam", 300);
        var (host, web) = Open();
        Fill(host, "GiocatoreSet", "sam");
        Fill(host, "MoneteSet", "50");
        // Usable values go in first and the case then overwrites one field, so the refusal can
        // come from that field alone. For "lots" the user name stays "sam" and only the amount is
        // wrong.
        Fill(host, input, typed);
        host.Click(button).Step();
        OnlineBoard.StepFor(host, 0.3);
        Assert.StartsWith(message, Status(host));
        Assert.Empty(web.Sent);
        // The labels still show the dash they start with, so no look-up result was displayed.
        Assert.Equal("-", Shown(host, "Username"));
        Assert.Equal(0, board.Entry("sam")!.Value.Seconds);
    }

    [Theory]
    [InlineData("GiocatoreGet", "Bt_GetByUSername", "No entry is named \"nobody\"")]
    [InlineData("GiocatoreSet", "Bt_Set", "No entry is named \"nobody\"; no gift was written")]
    public void ANameWithoutAnEntryChangesNothing(string input, string button, string message)
    {
        board.Entry("sam", 300);
        var (host, web) = Open();
        // A successful look-up comes first, so that the labels hold an entry that the failed
        // operation could wrongly clear or replace.
        Fill(host, "GiocatoreGet", "sam");
        Run(host, "Bt_GetByUSername", Settled);
        Fill(host, "MoneteSet", "50");
        Fill(host, input, "nobody");
        Run(host, button, Settled);
        Assert.Equal(message + ".", Status(host));
        // The labels keep the previous entry; nothing was written.
        Assert.Equal("sam", Shown(host, "Username"));
        // Reads are expected here, since the console must ask whether the name exists. What must
        // not go out is a request to an operator route.
        Assert.Equal(0, web.Count("/operator/"));
        Assert.Null(board.Entry("nobody"));
    }

    /// <summary>
    /// The lines have two fields, five fields, six with a position that is not a number, and six
    /// with a score that is not a number. A usable line needs all six fields with numbers in their
    /// places.
    /// </summary>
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
        // A gift reads the entry before it writes. The unreadable answer stops it after that read,
        // so no operator request follows.
        Run(host, "Bt_Set", Settled);
        Assert.Equal("The answer is not an entry line (name|score|seconds|text|date|position); no gift was written.", Status(host));
        Assert.Equal(0, web.Count("/operator/"));
    }

    [Theory]
    [InlineData("read", "Bt_GetByUSername", "The look-up failed: wrong read code")]
    [InlineData("read", "Bt_BackUp", "The backup's read failed: wrong read code")]
    [InlineData("read", "Bt_Set", "The gift's read failed: wrong read code")]
    [InlineData("write", "Bt_Set", "The gift for \"sam\" was not written: wrong write code")]
    public void AWrongCodeIsRefusedOnceAndSaidSo(string code, string button, string message)
    {
        board.Entry("sam", 300);
        // One code is replaced and everything else, the operator key included, stays right. The
        // refusal therefore comes at the read in the first three cases and at the write in the
        // last.
        var online = code == "read" ? board.Operator with { PublicCode = new string('0', 24) } : board.Operator with { PrivateCode = new string('A', 44) };
        var (host, web) = Open(online: online);
        Fill(host, "GiocatoreGet", "sam");
        Fill(host, "GiocatoreSet", "sam");
        Fill(host, "MoneteSet", "50");
        Fill(host, "PosTextObj", backups.Path + Path.DirectorySeparatorChar);
        Fill(host, "NameObj", "board");
        Run(host, button, s => s.StartsWith(message, StringComparison.Ordinal));
        // A refusal would be refused again: it is not repeated.
        OnlineBoard.StepFor(host, 1.5);
        // The wrong write code gives two requests, the read that succeeds and the gift that is
        // refused. A wrong read code stops after one. More would mean that a refusal was repeated.
        Assert.Equal(code == "write" ? 2 : 1, web.Sent.Count);
        Assert.Equal(0, board.Entry("sam")!.Value.Seconds);
        Assert.False(File.Exists(backups.File("board.txt")));
    }

    [Fact]
    public void ALookUpThatFailsKeepsThePreviousEntryAndSaysWhy()
    {
        board.Entry("sam", 300);
        var (host, _) = Open();
        Fill(host, "GiocatoreGet", "sam");
        Run(host, "Bt_GetByUSername", Settled);
        // The board stops only after "sam" is on display, so the next look-up fails with something
        // to preserve.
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
        // Without a build index the scene cannot be reached by number as the menu is; opening it
        // takes its name.
        Assert.Null(scenes.Find(ManageScene.Name)!.BuildIndex);
        var (host, _) = Open();
        Assert.Equal("Board: " + board.Online.WebUrl, Shown(host, "BoardAddress"));
        // The board's codes are settings of the console, never shown.
        var m = host.Get<Manage>();
        Assert.Equal((board.Online.WebUrl, board.Online.PrivateCode, board.Online.PublicCode), (m.WebUrl, m.PrivateCode, m.PublicCode));
        Assert.DoesNotContain(board.Online.PrivateCode, Shown(host, "BoardAddress"));
        // All labels of the scene are searched, not just the address line, because the key could
        // turn up in any of them.
        Assert.DoesNotContain(board.Operator.OperatorKey, string.Join("\n", host.Engine.FindComponents<Label>().Select(l => l.text)));
        // A control that is covered, hidden or off the screen would be of no use to the operator,
        // so each is checked by name, and that name is the failure message.
        foreach (var control in new[] { "Bt_GetByUSername", "Bt_GetByPOsition", "Bt_Pass", "Bt_Set", "Bt_Delete", "Bt_BackUp", "GiocatoreGet", "PositionGet", "GiocatoreSet", "MoneteSet", "PosTextObj", "NameObj" })
            Assert.True(host.IsClickable(control), control);
    }
}
