/*
 * Runs the shipped scenes on copied data from an earlier build to check how a stored hash string
 * is exchanged for a session. The tests share one board and one device store, and each opened
 * scene gets its own host, so progress carries over only through those two. One test lets the
 * device make the exchange itself; the other makes it elsewhere first, so the device is refused
 * and its owner has to log in again.
 */
using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Account;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Online;

/// <summary>
/// A device and a board of the build before accounts moved onto the service (tests/Fixtures:
/// alice's prefs.db holds her hash string, record 250 and 5000 coins; her entry 250 with a gift
/// of 40), opened by this build through the shipped scenes.
/// </summary>
[Collection("Scenes")]
public sealed class EarlierDeviceTests : IDisposable
{
    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    readonly OnlineBoard board = OnlineBoard.From(Fixture("earlier-board.db"));
    readonly TempFolder device = new();
    readonly List<HeadlessHost> hosts = new();
    readonly SqlitePreferences prefs;

    public EarlierDeviceTests()
    {
        // The copy must be in the folder before Open, which works on that folder; the tests then
        // write to the copy and not to the fixture.
        File.Copy(Fixture("earlier-prefs.db"), device.File("prefs.db"));
        prefs = (SqlitePreferences)SqlitePreferences.Open(device.Path, new GameLog { ToStderr = false });
        prefs.SetString(PrefKeys.HadLanguage, "true");
    }

    /// <summary>
    /// Hosts go first because they run on the store and the board, and the store is closed before
    /// the folder holding its database is removed.
    /// </summary>
    public void Dispose()
    {
        foreach (var h in hosts) h.Dispose();
        prefs.Dispose();
        device.Dispose();
        board.Dispose();
    }

    /// <summary>
    /// Without a store of its own, a host runs on the device's, so a second call acts like
    /// restarting the game on the same device.
    /// </summary>
    HeadlessHost Open(string scene, IPreferences? on = null)
    {
        var host = new HeadlessHost(GameScenes.Create(board.Setup), on ?? prefs);
        hosts.Add(host);
        host.Load(scene).Step();
        return host;
    }

    [Fact]
    public void TheDeviceTradesItsStoredHashForASessionWithoutAskingAndTheGiftAndRecordAreKept()
    {
        string earlier = prefs.GetString(PrefKeys.Password);
        Assert.StartsWith("pbkdf2-sha512$", earlier);
        var menu = Open("Game");
        Assert.Equal("Game", menu.Engine.SceneName);
        // The exchange completes over several frames, so the test steps until the gift lands: 5000
        // stored coins plus 40 make 5040.
        Assert.True(OnlineBoard.StepUntil(menu, () => CoinWallet.Balance(prefs) == 5040), $"wallet {CoinWallet.Balance(prefs)}");
        Assert.True(StoredCredential.IsToken(prefs.GetString(PrefKeys.Password)));
        Assert.Equal("alice", prefs.GetString(PrefKeys.PlayerRegistred));
        Assert.Equal(250, prefs.GetInt(PrefKeys.Record));
        Assert.Equal("40$", menu.Get<Label>("Tx_Coin").text);
        var entry = board.Entry("alice")!.Value;
        Assert.Equal((250, 0, ""), (entry.Score, entry.Seconds, entry.Text));
        // The earlier string opens nothing any more.
        Assert.Throws<InvalidOperationException>(() => board.Send(OnlineRequests.Legacy(board.Online, "alice", earlier)));
        // Her password still logs her in, on another device.
        using var other = TempPrefs.Create();
        var login = Open(AccountScene.Name, other);
        login.Click("Bt_Login").Step();
        login.Type("alice").Step();
        login.Click("BoxPassword").Step();
        login.Type("letters").Step();
        login.Click("Bt_Go").Step();
        Assert.True(OnlineBoard.StepUntil(login, () => login.Get<Register>().CanGoHome), login.Get<Label>("errorTxt").text);
        // This store is separate from the device's, so the 250 has to arrive through the log-in.
        Assert.Equal(250, other.GetInt(PrefKeys.Record));
    }

    [Fact]
    public void WhenSomeoneTradedTheStringFirstTheOwnerLogsInOnceAndThatEndsTheirSession()
    {
        // Someone who copied alice's hash string from an earlier public answer trades it first.
        string stolen = AccountAnswer.TryParse(board.Send(OnlineRequests.Legacy(board.Online, "alice", prefs.GetString(PrefKeys.Password))), out var s)
            ? s.Token : throw new InvalidOperationException("no session");
        var menu = Open("Game");
        Assert.True(OnlineBoard.StepUntil(menu, () => prefs.GetString(StoredCredential.EndedKey) == "true"));
        Assert.Equal("", prefs.GetString(PrefKeys.Password));
        // The refused device gets no gift, so the wallet stays at 5000 and not 5040.
        Assert.Equal(5000, CoinWallet.Balance(prefs));
        // The next menu asks her to log in, her name filled in.
        var again = Open("Game");
        Assert.Equal(AccountScene.Name, again.Engine.SceneName);
        Assert.True(again.Get<Register>().WantToLogIn);
        Assert.Equal("alice", again.Get<InputField>("Username").text);
        // No field is clicked first: with the name filled in, typing must go straight to the
        // password.
        again.Type("letters").Step();
        again.PressKey("enter").Step();
        Assert.True(OnlineBoard.StepUntil(again, () => again.Get<Register>().CanGoHome), again.Get<Label>("errorTxt").text);
        Assert.True(StoredCredential.IsToken(prefs.GetString(PrefKeys.Password)));
        Assert.Equal("", prefs.GetString(StoredCredential.EndedKey));
        // The owner's log-in must have ended the other session: its token is refused, and the 999
        // it sends leaves her score at 250.
        Assert.Throws<InvalidOperationException>(() => board.Send(OnlineRequests.Score(board.Online, "alice", 999, stolen)));
        Assert.Equal(250, board.Entry("alice")!.Value.Score);
    }
}
