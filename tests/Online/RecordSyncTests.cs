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
    static readonly Lazy<string> secret = new(() => PasswordHash.Create("letters"));
    readonly List<HeadlessHost> hosts = new();

    public override void Dispose()
    {
        foreach (var h in hosts) h.Dispose();
        base.Dispose();
    }

    /// <summary>Opens the shipped menu for a registered player and lets its sync run to its end.</summary>
    (HeadlessHost host, CountingWeb web) Sync(string player, int record, int wallet = 0, int reads = 1)
    {
        prefs.SetString(PrefKeys.HadLanguage, "true");
        prefs.SetString(PrefKeys.PlayerRegistred, player);
        prefs.SetString(PrefKeys.Password, secret.Value);
        prefs.SetInt(PrefKeys.Record, record);
        CoinWallet.Write(prefs, wallet);
        var host = new HeadlessHost(GameScenes.Create(board.Setup), prefs);
        hosts.Add(host);
        var web = new CountingWeb(host.Engine.Web);
        host.Engine.Web = web;
        host.Load("Game");
        Assert.Equal("Game", host.Engine.SceneName);
        Assert.True(OnlineBoard.StepUntil(host, () => web.Count("/pipe-get/") >= reads));
        // Let the last answer arrive and anything it would start go out.
        OnlineBoard.StepFor(host, 1.0);
        return (host, web);
    }

    [Theory]
    // remote, gift, record -> stored record, entry score after, uploads
    [InlineData(120, 0, 100, 120, 120, 0)]
    [InlineData(80, 0, 100, 100, 100, 1)]
    [InlineData(120, 25, 100, 120, 120, 1)]
    [InlineData(80, 25, 100, 100, 100, 1)]
    [InlineData(100, 0, 100, 100, 100, 0)]
    public void TheRecordAndTheEntryMeet(int remote, int gift, int record, int storedAfter, int entryAfter, int uploads)
    {
        board.Add("sam", remote, gift, secret.Value);
        var (host, web) = Sync("sam", record, wallet: 40, reads: uploads == 0 ? 1 : 2);
        Assert.Equal(storedAfter, prefs.GetInt(PrefKeys.Record));
        var entry = board.Entry("sam")!.Value;
        Assert.Equal(entryAfter, entry.Score);
        Assert.Equal(0, entry.Seconds);
        Assert.Equal(secret.Value, entry.Text);
        Assert.Equal(uploads, web.Count("/add/"));
        Assert.Equal(uploads == 0 ? 1 : 2, web.Count("/pipe-get/"));
        // A gift goes to the wallet and the win panel announces it.
        Assert.Equal(40 + gift, CoinWallet.Balance(prefs));
        Assert.Equal((40 + gift).ToString(), CoinWallet.BalanceText(prefs));
        if (gift != 0)
        {
            Assert.Equal(gift + "$", host.Get<Label>("Tx_Coin").text);
            Assert.StartsWith("Hey sam ", host.Get<Label>("Tx_Description").text);
        }
    }

    [Theory]
    [InlineData(120, 0, 100, 120, null, 0)]
    [InlineData(80, 0, 100, null, 100, 0)]
    [InlineData(120, 25, 100, 120, 120, 25)]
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
    public void ANameWithoutASecretSendsNothing()
    {
        prefs.SetString(PrefKeys.HadLanguage, "true");
        prefs.SetString(PrefKeys.PlayerRegistred, "sam");
        prefs.SetString(PrefKeys.Password, "");
        board.Add("sam", 80, 25, secret.Value);
        var host = new HeadlessHost(GameScenes.Create(board.Setup), prefs);
        hosts.Add(host);
        var web = new CountingWeb(host.Engine.Web);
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
        Assert.Equal(0, web.Count("/add/"));
        Assert.Equal(7, CoinWallet.Balance(prefs));
    }
}

/// <summary>A device and an entry from an older build, both holding the plain password.</summary>
[Collection("Scenes")]
public sealed class OlderBuildSyncTests : BoardTest
{
    [Fact]
    public void TheFirstSyncHashesTheSecretMovesTheEntryAndUploadsTheRecord()
    {
        board.Add("vet", 80, 0, "plainpw");
        prefs.SetString(PrefKeys.HadLanguage, "true");
        prefs.SetString(PrefKeys.PlayerRegistred, "vet");
        prefs.SetString(PrefKeys.Password, "plainpw");
        prefs.SetInt(PrefKeys.Record, 100);
        using var host = new HeadlessHost(GameScenes.Create(board.Setup), prefs);
        host.Load("Game");
        Assert.True(OnlineBoard.StepUntil(host, () => board.Entry("vet") is { Score: 100 }));
        string stored = prefs.GetString(PrefKeys.Password);
        Assert.True(PasswordHash.IsHash(stored));
        var entry = board.Entry("vet")!.Value;
        Assert.Equal(stored, entry.Text);
        Assert.Equal(100, entry.Score);
    }
}
