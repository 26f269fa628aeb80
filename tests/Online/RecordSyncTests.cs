/*
 * Checks how the menu reconciles the record kept on the device with the player's entry on the
 * board. Sync fills the preferences, puts a CountingWeb around the host's client and loads the
 * menu, which reads the entry, uploads or stores the higher score, claims a waiting gift and, if
 * it changed the entry, reads it again. The tests then compare preferences, wallet, entry and
 * requests sent. RecordSync.TryPlan, the decision behind one read, is also tested alone, and
 * OlderBuildSyncTests covers a device that still holds a plain password.
 */
using Trilane.Game.Scenes;
using Trilane.Game.Online;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Online;

/// <summary>The menu's sync of the record with the player's entry: the shipped menu on the real service.</summary>
[Collection("Scenes")]
public sealed class RecordSyncTests : BoardTest
{
    readonly List<HeadlessHost> hosts = new();
    /// <summary>
    /// Left empty, it makes Sync give the device the session of another entry; tests that need the
    /// player's own session set it first.
    /// </summary>
    string token = "";

    public override void Dispose()
    {
        foreach (var h in hosts) h.Dispose();
        base.Dispose();
    }

    /// <summary>Opens the shipped menu for a registered player and lets its sync run to its end.</summary>
    (HeadlessHost host, CountingWeb web) Sync(string player, int record, int wallet = 0, int reads = 1, Func<IWebClient, IWebClient>? wrap = null)
    {
        prefs.SetString(PrefKeys.HadLanguage, "true");
        prefs.SetString(PrefKeys.PlayerRegistred, player);
        prefs.SetString(PrefKeys.Password, token.Length > 0 ? token : board.QuickAccount(player + "-elsewhere"));
        prefs.SetInt(PrefKeys.Record, record);
        CoinWallet.Write(prefs, wallet);
        var host = new HeadlessHost(GameScenes.Create(board.Setup), prefs);
        hosts.Add(host);
        // The counter is outermost and a wrap sits inside it, so it sees what the game itself asks
        // for. It has to be in place before Load, or requests made as the menu opens could be
        // missed.
        var web = new CountingWeb(wrap?.Invoke(host.Engine.Web) ?? host.Engine.Web, host.Engine.Time.Clock);
        host.Engine.Web = web;
        host.Load("Game");
        Assert.Equal("Game", host.Engine.SceneName);
        // Waits for the last expected read: 1 when the entry is left as it is, 2 when a write or
        // claim makes the menu read again.
        Assert.True(OnlineBoard.StepUntil(host, () => web.Count("/pipe-get/") >= reads));
        // Let the last answer arrive and anything it would start go out.
        OnlineBoard.StepFor(host, 1.0);
        return (host, web);
    }

    /// <summary>
    /// Row 80, 25, 100: the device's 100 beats the entry's 80, so one write raises the entry, one
    /// claim moves 25 into the wallet, 40 + 25 = 65, and a second read follows. A negative gift is
    /// claimed as well and takes 5 away, leaving 35.
    /// </summary>
    [Theory]
    // remote, gift, record -> stored record, entry score after, score writes, gift claims
    [InlineData(120, 0, 100, 120, 120, 0, 0)]
    [InlineData(80, 0, 100, 100, 100, 1, 0)]
    [InlineData(120, 25, 100, 120, 120, 0, 1)]
    [InlineData(80, 25, 100, 100, 100, 1, 1)]
    [InlineData(80, -5, 100, 100, 100, 1, 1)]
    [InlineData(100, 0, 100, 100, 100, 0, 0)]
    public void TheRecordAndTheEntryMeet(int remote, int gift, int record, int storedAfter, int entryAfter, int writes, int claims)
    {
        token = board.Entry("sam", remote, gift);
        bool again = writes + claims > 0;
        var (host, web) = Sync("sam", record, wallet: 40, reads: again ? 2 : 1);
        Assert.Equal(storedAfter, prefs.GetInt(PrefKeys.Record));
        var entry = board.Entry("sam")!.Value;
        Assert.Equal(entryAfter, entry.Score);
        Assert.Equal(0, entry.Seconds);
        Assert.Equal(writes, web.Count("/add/"));
        Assert.Equal(claims, web.Count("/gift/claim"));
        Assert.Equal(again ? 2 : 1, web.Count("/pipe-get/"));
        // A gift goes to the wallet and the win panel announces it.
        Assert.Equal(40 + gift, CoinWallet.Balance(prefs));
        Assert.Equal((40 + gift).ToString(), CoinWallet.BalanceText(prefs));
        Assert.Equal("", prefs.GetString(GiftClaim.PendingKey));
        if (gift != 0)
        {
            Assert.Equal(gift + "$", host.Get<Label>("Tx_Coin").text);
            Assert.StartsWith("Hey sam ", host.Get<Label>("Tx_Description").text);
        }
        // Every write carried the device's session, and no address a secret.
        Assert.All(web.Messages.Where(m => m.Method == "POST"), m => Assert.Equal(token, m.Bearer));
        Assert.DoesNotContain(web.Sent, s => s.url.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void AGiftTheOperatorGivesBetweenTheReadAndTheTakeIsCreditedWhole()
    {
        token = board.Entry("sam", 100, 25);
        var racing = (IWebClient inner) => new BeforeSend(inner, url =>
        {
            // Gift sets the amount and does not add to it: the menu has read 25, but the entry
            // holds 70 when the claim arrives. The wallet must follow the claim's answer; the test
            // for 25 makes the change happen once.
            if (url.EndsWith("/gift/claim", StringComparison.Ordinal) && board.Entry("sam")!.Value.Seconds == 25) board.Gift("sam", 70);
        });
        var (host, _) = Sync("sam", 100, wallet: 0, reads: 2, wrap: racing);
        Assert.Equal(70, CoinWallet.Balance(prefs));
        Assert.Equal("70$", host.Get<Label>("Tx_Coin").text);
        Assert.Equal(0, board.Entry("sam")!.Value.Seconds);
    }

    [Fact]
    public void AClaimWhoseAnswerNeverCameIsAskedAgainAndPaidOnce()
    {
        token = board.Entry("sam", 100, 25);
        // A claim the service carried out, whose answer the game never saw (it was stopped).
        prefs.SetString(GiftClaim.PendingKey, "0123456789abcdef");
        // The service now knows this claim id and has emptied the gift. When the menu sends the
        // saved id again it gets the same 25, and a new claim fetches the 5: 10 + 25 + 5 = 40 from
        // two claims.
        Assert.Equal("25", board.Send(OnlineRequests.Claim(board.Online, token, "0123456789abcdef")));
        board.Gift("sam", 5);
        var (_, web) = Sync("sam", 100, wallet: 10, reads: 2);
        // The 25 of the lost answer, then the 5 given since: each once.
        Assert.Equal(40, CoinWallet.Balance(prefs));
        Assert.Equal(2, web.Count("/gift/claim"));
        Assert.Equal("", prefs.GetString(GiftClaim.PendingKey));
        Assert.Equal(0, board.Entry("sam")!.Value.Seconds);
    }

    [Fact]
    public void ASessionTheBoardNoLongerKnowsIsForgottenAndTheNextMenuAsksForALogIn()
    {
        token = board.Entry("sam", 50);
        // Ends the session on the service while the device keeps its token; the record of 100
        // against the entry's 50 gives the sync a write to attempt.
        board.Send(OnlineRequests.LogOut(board.Online, token));
        var (host, _) = Sync("sam", 100, reads: 1);
        Assert.True(OnlineBoard.StepUntil(host, () => prefs.GetString(PrefKeys.Password) == ""));
        Assert.Equal("sam", prefs.GetString(PrefKeys.PlayerRegistred));
        Assert.Equal(100, prefs.GetInt(PrefKeys.Record));
        Assert.Contains(host.Log.Lines, l => l.Contains("log in again", StringComparison.Ordinal));
        // A second host on the same preferences plays the next start: the emptied password sends
        // it to the log-in form, with the kept name filled in.
        var next = new HeadlessHost(GameScenes.Create(board.Setup), prefs);
        hosts.Add(next);
        next.Load("Game").Step();
        Assert.Equal("Account", next.Engine.SceneName);
        Assert.True(next.Get<Register>().WantToLogIn);
        Assert.Equal("sam", next.Get<InputField>("Username").text);
    }

    /// <summary>The real client, with something done before each request goes out (a race caused on purpose).</summary>
    sealed class BeforeSend(IWebClient inner, Action<string> before) : IWebClient
    {
        /// <summary>
        /// The action runs to its end before the request is passed on, so the service already has
        /// the change when the request reaches it.
        /// </summary>
        public WebRequest Get(string url) { before(url); return inner.Get(url); }
        public WebRequest Send(WebMessage message) { before(message.Url); return inner.Send(message); }
        public string EscapeUrl(string s) => inner.EscapeUrl(s);
    }

    /// <summary>
    /// A null means no action: with 120 against 100 the device stores 120 and uploads nothing, with
    /// 80 it uploads 100 and stores nothing. The gift goes through unchanged, whatever its sign.
    /// </summary>
    [Theory]
    [InlineData(120, 0, 100, 120, null, 0)]
    [InlineData(80, 0, 100, null, 100, 0)]
    [InlineData(120, 25, 100, 120, null, 25)]
    [InlineData(80, 25, 100, null, 100, 25)]
    [InlineData(80, -5, 100, null, 100, -5)]
    public void ThePlanForOneRead(int remote, int gift, int record, int? store, int? upload, int giftOut)
    {
        Assert.True(RecordSync.TryPlan($"sam|{remote}|{gift}|x|date|3", record, out var plan));
        Assert.Equal(new SyncPlan(store, upload, giftOut), plan);
    }

    [Theory]
    [InlineData("")]
    [InlineData("sam|120")]
    [InlineData("sam|lots|0|x|d|0")]
    [InlineData("sam|120|gift|x|d|0")]
    public void AnEmptyOrBrokenAnswerPlansNothing(string answer)
    {
        Assert.False(RecordSync.TryPlan(answer, 100, out _));
    }

    [Fact]
    public void ANameWithoutASessionSendsNothing()
    {
        prefs.SetString(PrefKeys.HadLanguage, "true");
        prefs.SetString(PrefKeys.PlayerRegistred, "sam");
        prefs.SetString(PrefKeys.Password, "");
        // The lower score and the waiting gift would both call for a request if a session were
        // there.
        board.Entry("sam", 80, 25);
        var host = new HeadlessHost(GameScenes.Create(board.Setup), prefs);
        hosts.Add(host);
        var web = new CountingWeb(host.Engine.Web, host.Engine.Time.Clock);
        host.Engine.Web = web;
        host.Load("Game");
        OnlineBoard.StepFor(host, 1.5);
        // Nothing reaches the board; the menu's news documents are no part of it.
        Assert.DoesNotContain(web.Sent, s => !s.url.Contains("/docs/", StringComparison.Ordinal));
        Assert.Equal(25, board.Entry("sam")!.Value.Seconds);
    }

    [Fact]
    public void APlayerWithoutAnEntryChangesNothing()
    {
        var (_, web) = Sync("nobody", 100, wallet: 7);
        Assert.Equal(100, prefs.GetInt(PrefKeys.Record));
        Assert.Equal(0, web.Messages.Count(m => m.Method == "POST"));
        Assert.Equal(7, CoinWallet.Balance(prefs));
    }
}

/// <summary>A device of an older build, holding the plain password; its account as a moved board has it.</summary>
[Collection("Scenes")]
public sealed class OlderBuildSyncTests : BoardTest
{
    [Fact]
    public void TheFirstSyncLogsInWithItKeepsOnlyTheSessionAndUploadsTheRecord()
    {
        board.Entry("vet", 80, password: "plainpw");
        prefs.SetString(PrefKeys.HadLanguage, "true");
        prefs.SetString(PrefKeys.PlayerRegistred, "vet");
        prefs.SetString(PrefKeys.Password, "plainpw");
        prefs.SetInt(PrefKeys.Record, 100);
        using var host = new HeadlessHost(GameScenes.Create(board.Setup), prefs);
        host.Load("Game");
        // The upload needs a session, so once the score is 100 the log-in is over and the password
        // key can be checked for the token.
        Assert.True(OnlineBoard.StepUntil(host, () => board.Entry("vet") is { Score: 100 }));
        Assert.True(StoredCredential.IsToken(prefs.GetString(PrefKeys.Password)));
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("plainpw", StringComparison.Ordinal));
    }
}
