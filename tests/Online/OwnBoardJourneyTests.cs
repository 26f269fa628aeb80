using System.Text;
using Trilane.Desktop;
using Trilane.Game.Menu;
using Trilane.Game.Online;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Account;
using Trilane.Game.Scenes.Manage;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Online;

/// <summary>
/// The game on the board it hosts for itself, as the desktop starts it (its service in the data
/// folder, the log in trilane.log), through the shipped scenes only: an account made, a run
/// uploaded and ranked, the name changed, a gift given from the maintenance console, the account
/// logged into on another device. Then not one byte of the typed password is anywhere.
/// </summary>
[Collection("Scenes")]
public sealed class OwnBoardJourneyTests : IDisposable
{
    const string Password = "Quixotelynx";

    readonly TempFolder data = new();
    readonly TempFolder backups = new();
    readonly GameLog log = new() { ToStderr = false };
    readonly List<IDisposable> open = new();
    readonly List<WebRequest> answers = new();

    public void Dispose()
    {
        foreach (var d in Enumerable.Reverse(open)) d.Dispose();
        log.Dispose();
        backups.Dispose();
        data.Dispose();
    }

    T Keep<T>(T d) where T : IDisposable { open.Add(d); return d; }

    HeadlessHost Host(EmbeddedLeaderboard board, IPreferences prefs, string scene)
    {
        var host = Keep(new HeadlessHost(GameScenes.Create(board.Setup), prefs, log: log));
        host.Engine.Web = new Recording(Keep(new HttpWebClient { SendAfter = board.Started }), answers);
        host.Load(scene).Step();
        return host;
    }

    static void Until(HeadlessHost host, Func<bool> done, string what) => Assert.True(OnlineBoard.StepUntil(host, done, 30), what);

    static void Type(HeadlessHost host, string field, string text)
    {
        host.Click(field).Step();
        host.Type(new string('\b', host.Get<InputField>(field).text.Length) + text).Step();
    }

    static void Confirm(HeadlessHost host)
    {
        host.Click("Bt_Go").Step();
        var r = host.Get<Register>();
        Until(host, () => r.CanGoHome || r.CanTouch, "the attempt never ended");
        Assert.True(r.CanGoHome, host.Get<Label>("errorTxt").text);
        Until(host, () => host.IsClickable("Bt_GoHome"), "no continue");
        host.Click("Bt_GoHome").Step();
    }

    [Fact]
    public void CreateRunRankRenameGiftAndLogInOnTheGamesOwnBoardAndThePasswordIsNowhere()
    {
        log.OpenFile(data.File("trilane.log"));
        var prefs = Keep((SqlitePreferences)SqlitePreferences.Open(data.Path, log));
        prefs.SetString(PrefKeys.HadLanguage, "true");
        prefs.SetInt(PrefKeys.Control, 1);

        // The first session: the menu sends a new player to make an account, then a run is ranked.
        var board = EmbeddedLeaderboard.Start(null, data.Path, log);
        Assert.True(board.WaitReady(TimeSpan.FromSeconds(30)));
        var game = Host(board, prefs, "Game");
        Assert.Equal(AccountScene.Name, game.Engine.SceneName);
        Type(game, "Username", "eve");
        Type(game, "BoxPassword", Password);
        Confirm(game);
        Assert.Equal("Game", game.Engine.SceneName);
        game.Step();
        game.Click("Bt_Play").Step();
        Assert.Equal("Level", game.Engine.SceneName);
        game.StepSeconds(3);
        // The runner steps off the edge, as a player's keys make it: a run the board replays to its end.
        for (int i = 0; i < 10 && !game.Get<MovePlayer>().IsDead; i++) game.PressKey("d").Step(20);
        Until(game, () => game.Get<Label>("LeaderBoard").text.StartsWith("#1", StringComparison.Ordinal), "no rank line");
        int record = prefs.GetInt(PrefKeys.Record);
        Assert.True(record > 0);
        game.Click("Bt_Menu").Step();

        // The name changes from the settings, the password asked again; the score goes along.
        game.Step().Click("Bt_Settings").StepSeconds(0.75f);
        game.Click("Bt_ChangeName").Step();
        Assert.True(game.Get<Register>().WantToChange);
        Type(game, "Username", "eva");
        Type(game, "BoxPassword", Password);
        Confirm(game);
        Assert.Equal("eva", prefs.GetString(PrefKeys.PlayerRegistred));
        game.Step(5);
        board.Dispose();

        // The operator's console on this board: its own key, read from the data folder.
        var console = EmbeddedLeaderboard.Start(null, data.Path, log, console: true);
        Assert.True(console.WaitReady(TimeSpan.FromSeconds(30)));
        var manage = Host(console, new MemoryPreferences(), ManageScene.Name);
        Type(manage, "GiocatoreSet", "eva");
        Type(manage, "MoneteSet", "30");
        manage.Click("Bt_Set").Step();
        Until(manage, () => manage.Get<Label>("Tx_Status").text.Contains("gift of 30"), manage.Get<Label>("Tx_Status").text);
        Type(manage, "PosTextObj", backups.Path + Path.DirectorySeparatorChar);
        Type(manage, "NameObj", "board");
        manage.Click("Bt_BackUp").Step();
        Until(manage, () => manage.Get<Label>("Tx_Status").text.StartsWith("Saved", StringComparison.Ordinal), manage.Get<Label>("Tx_Status").text);
        // The run that proved the score went along with the name.
        Assert.StartsWith($"eva|{record}|30|verified|", File.ReadAllLines(backups.File("board.txt"))[0]);
        console.Dispose();

        // The next start: the menu takes the gift into the wallet.
        var again = EmbeddedLeaderboard.Start(null, data.Path, log);
        Assert.True(again.WaitReady(TimeSpan.FromSeconds(30)));
        int wallet = CoinWallet.Balance(prefs);
        var menu = Host(again, prefs, "Game");
        Until(menu, () => CoinWallet.Balance(prefs) == wallet + 30, $"wallet {CoinWallet.Balance(prefs)}, was {wallet}");
        Assert.Equal("30$", menu.Get<Label>("Tx_Coin").text);

        // Another device logs in to the account with the password.
        using var other = TempPrefs.Create();
        var login = Host(again, other, AccountScene.Name);
        login.Click("Bt_Login").Step();
        Type(login, "Username", "eva");
        Type(login, "BoxPassword", Password);
        Confirm(login);
        Assert.Equal(record, other.GetInt(PrefKeys.Record));

        // Not a byte of the password in any file of the data folder (the board, its log, the
        // preferences, their logs, trilane.log), the backup, an address, an answer or the log.
        OnlineBoard.StepFor(menu, 0.5);
        var files = Directory.GetFiles(data.Path).Concat(Directory.GetFiles(backups.Path)).Concat(Directory.GetFiles(other.Folder)).ToList();
        Assert.Contains(files, f => f.EndsWith("leaderboard.db-wal", StringComparison.Ordinal) || f.EndsWith("leaderboard.db", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("trilane.log", StringComparison.Ordinal));
        foreach (var file in files) Assert.False(Holds(File.ReadAllBytes(file)), file + " holds the password");
        again.Dispose();
        foreach (var file in Directory.GetFiles(data.Path)) Assert.False(Holds(File.ReadAllBytes(file)), file + " holds the password");
        lock (answers)
            foreach (var r in answers)
            {
                Assert.DoesNotContain(Password, r.url);
                Assert.DoesNotContain(Password, r.text);
                Assert.DoesNotContain(Password, r.error);
            }
        Assert.DoesNotContain(log.Lines, l => l.Contains(Password, StringComparison.Ordinal));
    }

    static bool Holds(byte[] bytes) =>
        bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(Password)) >= 0 || bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(Password)) >= 0;

    /// <summary>The real client, every request kept to look at its address and answer afterwards.</summary>
    sealed class Recording(IWebClient inner, List<WebRequest> kept) : IWebClient
    {
        public WebRequest Get(string url) => Keep(inner.Get(url));
        public WebRequest Send(WebMessage message) => Keep(inner.Send(message));
        public string EscapeUrl(string s) => inner.EscapeUrl(s);
        WebRequest Keep(WebRequest r) { lock (kept) kept.Add(r); return r; }
    }
}
