using System.Collections;
using Trilane.Game.Online;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Online;

/// <summary>The menu's sync of the record with the player's entry, run on the real service by a stand-in for the menu.</summary>
public sealed class RecordSyncTests : IDisposable
{
    static readonly Lazy<string> secret = new(() => PasswordHash.Create("letters"));
    readonly OnlineBoard board = new();
    readonly TempPrefs prefs = TempPrefs.Create();

    public void Dispose()
    {
        board.Dispose();
        prefs.Dispose();
    }

    /// <summary>Runs the sync as the menu would: a waiting task of a component in its scene.</summary>
    sealed class MenuStandIn : Behaviour
    {
        public OnlineSettings Online = OnlineSettings.Default;
        public readonly List<int> Gifts = new();
        public bool Done;

        protected override void Start() => StartCoroutine(DownloadScore());

        IEnumerator DownloadScore()
        {
            foreach (var f in RecordSync.Run(Engine, Online, Prefs.GetString(PrefKeys.PlayerRegistred), Gifts.Add)) yield return f;
            Done = true;
        }
    }

    (MenuStandIn menu, CountingWeb web) Sync(string player, int record)
    {
        prefs.SetString(PrefKeys.PlayerRegistred, player);
        prefs.SetString(PrefKeys.Password, secret.Value);
        prefs.SetInt(PrefKeys.Record, record);
        var scenes = new SceneRegistry();
        var online = board.Online;
        scenes.Register("Menu", 1, e => e.Create("Ui").Add<MenuStandIn>(m => m.Online = online));
        var host = new HeadlessHost(scenes, prefs);
        var web = new CountingWeb(host.Engine.Web);
        host.Engine.Web = web;
        host.Load("Menu");
        var menu = host.Get<MenuStandIn>();
        Assert.True(OnlineBoard.StepUntil(host, () => menu.Done));
        return (menu, web);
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
        var (menu, web) = Sync("sam", record);
        Assert.Equal(storedAfter, prefs.GetInt(PrefKeys.Record));
        var entry = board.Entry("sam")!.Value;
        Assert.Equal(entryAfter, entry.Score);
        Assert.Equal(0, entry.Seconds);
        Assert.Equal(secret.Value, entry.Text);
        Assert.Equal(uploads, web.Count("/add/"));
        Assert.Equal(uploads == 0 ? 1 : 2, web.Count("/pipe-get/"));
        Assert.Equal(gift == 0 ? Array.Empty<int>() : new[] { gift }, menu.Gifts);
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
    public void APlayerWithoutAnEntryChangesNothing()
    {
        var (menu, web) = Sync("nobody", 100);
        Assert.Equal(100, prefs.GetInt(PrefKeys.Record));
        Assert.Equal(0, web.Count("/add/"));
        Assert.Empty(menu.Gifts);
    }
}

/// <summary>A device and an entry from an older build, both holding the plain password.</summary>
public sealed class OlderBuildSyncTests : IDisposable
{
    readonly OnlineBoard board = new();
    readonly TempPrefs prefs = TempPrefs.Create();

    public void Dispose()
    {
        board.Dispose();
        prefs.Dispose();
    }

    [Fact]
    public void TheFirstSyncHashesTheSecretMovesTheEntryAndUploadsTheRecord()
    {
        board.Add("vet", 80, 0, "plainpw");
        prefs.SetString(PrefKeys.PlayerRegistred, "vet");
        prefs.SetString(PrefKeys.Password, "plainpw");
        prefs.SetInt(PrefKeys.Record, 100);
        var scenes = new SceneRegistry();
        var online = board.Online;
        bool done = false;
        scenes.Register("Menu", 1, e => e.Create("Ui").Add<SyncRunner>(m => { m.Online = online; m.Finished = () => done = true; }));
        using var host = new HeadlessHost(scenes, prefs);
        host.Load("Menu");
        Assert.True(OnlineBoard.StepUntil(host, () => done));
        string stored = prefs.GetString(PrefKeys.Password);
        Assert.True(PasswordHash.IsHash(stored));
        var entry = board.Entry("vet")!.Value;
        Assert.Equal(stored, entry.Text);
        Assert.Equal(100, entry.Score);
    }

    sealed class SyncRunner : Behaviour
    {
        public OnlineSettings Online = OnlineSettings.Default;
        public Action Finished = () => { };
        protected override void Start() => StartCoroutine(Run());
        IEnumerator Run()
        {
            foreach (var f in RecordSync.Run(Engine, Online, Prefs.GetString(PrefKeys.PlayerRegistred), _ => { })) yield return f;
            Finished();
        }
    }
}
