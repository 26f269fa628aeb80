using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Menu;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Shop;

/// <summary>
/// A real disk that fills up: nothing a player saw as done is quietly lost. A purchase the disk
/// refuses is shown undone with the reason, and the next start shows exactly that; a store that
/// cannot be written at start still shows the player's wallet, items, language and account, and
/// says that progress cannot be saved.
/// </summary>
[Collection("Scenes")]
public sealed class FullDiskTests
{
    const string DiskFull = "Progress cannot be saved: the disk is full.";

    /// <summary>What the next start reads from the file (with everything on its way stored first).</summary>
    static (int wallet, string skin2, int skin) NextStart(string folder)
    {
        using var disk = SqlitePreferences.Open(folder, new GameLog { ToStderr = false });
        return (CoinWallet.Balance(disk), disk.GetString("SkinBought2"), disk.GetInt(PrefKeys.Skin));
    }

    [SkippableFact]
    public void PurchasesTheFullDiskRefusesAreShownUndoneWithTheReasonAndTheNextStartAgrees()
    {
        using var disk = new SmallDisk();
        Skip.If(disk.Unavailable != null, disk.Unavailable);
        var store = TempPrefs.In(disk.Root);
        string folder = store.Folder;
        using (var m = new MenuFixture(p => CoinWallet.Write(p, 1000), store: store))
        {
            m.Step().Open("Bt_shop").Click("Bt_TabSkin");
            Assert.False(m.Shown("SaveNotice"));
            // Everything made so far is on disk before it fills: the writer is behind under load.
            m.Prefs.Flush();
            disk.Fill();

            for (int i = 0; i < 5; i++)
            {
                m.Tap("Skin2_Bt");
                // Made at once (the frame does not wait for the disk)...
                Assert.Equal(750, m.Wallet);
                // ...and undone, with the reason, as soon as the disk has answered.
                m.Prefs.Flush();
                m.Step();
                Assert.Equal(1000, m.Wallet);
                Assert.Equal("Buy", m.Text("Skin2_BtText"));
                Assert.Equal("Selected", m.Text("Skin0_BtText"));
                Assert.Equal("Not saved: the disk is full. The purchase was undone.", m.Text("DetailNote"));
                Assert.True(m.Shown("SaveNotice"));
                Assert.Equal(DiskFull, m.Text("SaveNotice_Text"));
            }
            m.Seconds(0.35f);
            Assert.Equal("1000", m.Text("CoinText"));
            // The next start shows what the player last saw: neither the coins spent nor the skin.
            m.Prefs.Flush();
            Assert.Equal((1000, "", 0), NextStart(folder));
        }
        disk.Free();
    }

    [SkippableFact]
    public void OnceTheDiskHasRoomAgainAPurchaseIsKeptAndTheNoticeGoes()
    {
        using var disk = new SmallDisk();
        Skip.If(disk.Unavailable != null, disk.Unavailable);
        var store = TempPrefs.In(disk.Root);
        string folder = store.Folder;
        using (var m = new MenuFixture(p => CoinWallet.Write(p, 1000), store: store))
        {
            m.Step().Open("Bt_shop").Click("Bt_TabSkin");
            m.Prefs.Flush();
            disk.Fill();
            m.Tap("Skin2_Bt");
            m.Prefs.Flush();
            m.Step();
            Assert.True(m.Shown("SaveNotice"));

            disk.Free();
            m.Tap("Skin2_Bt");
            m.Prefs.Flush();
            m.Step();
            Assert.Equal(750, m.Wallet);
            Assert.Equal("Selected", m.Text("Skin2_BtText"));
            Assert.False(m.Shown("SaveNotice"));
            Assert.Equal("", m.Text("DetailNote"));
            m.Prefs.Flush();
            Assert.Equal((750, "true", 2), NextStart(folder));
        }
    }

    [SkippableFact]
    public void AStoreTheFullDiskCannotOpenForWritingIsReadAndSaysProgressCannotBeSaved()
    {
        using var disk = new SmallDisk();
        Skip.If(disk.Unavailable != null, disk.Unavailable);
        string folder = Path.Combine(disk.Root, "data");
        using (var first = new PreferenceStore(SqlitePreferences.Open(folder, new GameLog { ToStderr = false }), new GameLog { ToStderr = false }))
        {
            CoinWallet.Write(first, 640);
            first.SetString(PrefKeys.HadLanguage, "true");
            first.SetString(PrefKeys.PlayerRegistred, "Ada");
            first.SetInt(PrefKeys.Control, 1);
            first.SetInt(PrefKeys.Lang, 1);
            first.SetString("SkinBought2", "true");
            first.SetInt(PrefKeys.Skin, 2);
        }
        disk.Fill();

        var log = new GameLog { ToStderr = false };
        var file = SqlitePreferences.Open(folder, log);
        Assert.IsType<ReadOnlyPreferences>(file);
        using var session = new PreferenceStore(file, log);
        using var host = new HeadlessHost(Trilane.Game.Scenes.GameScenes.Create(), session, seed: 1);
        host.Load("Game").Step();
        // The menu, not the first-run screens: the language, the account and the wallet are the player's.
        Assert.Equal("Game", host.Engine.SceneName);
        Assert.Equal("640", host.Get<Label>("MenuWallet").text);
        Assert.Equal("Negozio", host.Get<Label>("Tx_Shop").text);
        Assert.True(host.Object("SaveNotice").activeInHierarchy);
        Assert.Equal("I progressi non possono essere salvati: il disco è pieno.", host.Get<Label>("SaveNotice_Text").text);

        host.Click("Bt_shop").StepSeconds(0.75f);
        host.Click("Bt_TabSkin").Step(2);
        Assert.Equal("Scelto", host.Get<Label>("Skin2_BtText").text);
        // Nothing new can be kept: a purchase is undone as soon as it is refused, and says why.
        var list = host.Get<ScrollView>("Scroll");
        for (float s = 0; s < 3000 && !host.IsClickable("Skin1_Bt"); s += 40) { list.Scroll = s; host.Engine.Ui.RefreshLayout(); }
        host.Click("Skin1_Bt").Step();
        session.Flush();
        host.Step();
        Assert.Equal(640, CoinWallet.Balance(session));
        Assert.Equal("Compra", host.Get<Label>("Skin1_BtText").text);
        Assert.Equal("Non salvato: il disco è pieno. L'acquisto è stato annullato.", host.Get<Label>("DetailNote").text);
        disk.Free();
    }
}
