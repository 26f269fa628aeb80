using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Account;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Online;

namespace Trilane.Tests.Menu;

/// <summary>
/// A whole first session from a fresh store, with the mouse alone or the keyboard alone: choose a
/// language, create an account on the real leaderboard service, play runs to collect coins (the
/// record reaching the board), buy a terrain and find it on the next run's track.
/// </summary>
[Collection("Scenes")]
public sealed class FirstSessionTests
{
    static readonly Tuning QuickRuns = Tuning.Default with { life = 1, vel = 0.03f };

    static string? Focused(MenuFixture m) => m.Host.Engine.Ui.Navigation.Focused?.gameObject.name;

    static void Press(MenuFixture m, string name, bool keyboard)
    {
        if (!keyboard)
        {
            if (m.Host.Engine.FindObject("Scroll") != null) m.Tap(name); else m.Click(name);
            return;
        }
        for (int i = 0; i < 80 && Focused(m) != name; i++) m.Key("tab");
        Assert.Equal(name, Focused(m));
        m.Key("enter");
    }

    static void PlayOneRun(MenuFixture m, bool keyboard)
    {
        Press(m, "Bt_Play", keyboard);
        Assert.Equal("Level", m.Scene);
        var pilot = new Autopilot(m.Host.Engine, Tuning.Default.LaneWidth);
        var mp = m.Host.Get<MovePlayer>();
        // Forty seconds of careful running, then off the edge of the track to end it; the continue
        // offer is declined by waiting it out.
        for (int f = 0; f < 60 * 40 && !mp.IsDead; f++)
        {
            pilot.BeforeFrame();
            m.Step();
        }
        for (int f = 0; f < 60 * 60 && !mp.IsDead; f++)
        {
            if (f % 20 == 0 && !mp.IsInDecision) m.Host.PressKey("d");
            m.Step();
        }
        Assert.True(mp.IsDead, $"the run never ended: scene {m.Scene}, same player {ReferenceEquals(mp, m.Host.Engine.FindComponent<MovePlayer>())}, pause {mp.IsPause}, decision {mp.IsInDecision}, points {mp.Points}, life {mp.life}, scale {m.Host.Engine.Time.timeScale}");
        if (keyboard) Press(m, "Bt_Menu", true); else m.Click("Bt_Menu");
        Assert.Equal("Game", m.Scene);
        m.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChooseALanguagePlayCollectBuyAndSeeItOnTheNextRun(bool keyboard)
    {
        using var board = new OnlineBoard();
        using var m = new MenuFixture(firstStart: true, scene: GameScenes.First, setup: new GameSetup { Tuning = QuickRuns, Online = board.Online });
        Assert.True(OnlineBoard.StepUntil(m.Host, () => m.Scene == "Cf_Language"));
        Press(m, "Bt_English", keyboard);
        Press(m, "Bt_Continue", keyboard);
        m.Step();
        // No account yet: the menu sends the player to create one.
        Assert.Equal(AccountScene.Name, m.Scene);
        string name = keyboard ? "keys only" : "mouse only";
        m.CreateAccount(name, "firstrun", keyboard);
        Assert.Equal(name, m.Prefs.GetString(PrefKeys.PlayerRegistred));
        Assert.True(Trilane.Game.Online.StoredCredential.IsToken(m.Prefs.GetString(PrefKeys.Password)));
        Assert.Equal(0, board.Entry(name)!.Value.Score);
        m.Step();

        int runs = 0;
        while (m.Wallet <= 100 && runs < 25) { PlayOneRun(m, keyboard); runs++; }
        Assert.True(m.Wallet > 100, $"only {m.Wallet} coins after {runs} runs");
        int wallet = m.Wallet;
        // The best run is the account's entry on the board (uploaded at the run's end or by the menu's sync).
        int record = m.Prefs.GetInt(PrefKeys.Record);
        Assert.True(record > 0);
        Assert.True(OnlineBoard.StepUntil(m.Host, () => board.Entry(name)?.Score == record), $"the board holds {board.Entry(name)?.Score}, the record is {record}");
        Assert.Equal("Game", m.Scene);

        Press(m, "Bt_shop", keyboard);
        m.Seconds(0.75f);
        Press(m, "Bt_TabTerrain", keyboard);
        m.Step();
        Press(m, "Terrain1_Bt", keyboard);
        Assert.Equal(wallet - 100, m.Wallet);
        Assert.Equal(1, m.Prefs.GetInt(PrefKeys.Terrain));
        if (keyboard) m.Key("escape"); else m.Click("Bt_ShopBack");
        m.Seconds(0.9f);

        Press(m, "Bt_Play", keyboard);
        Assert.Equal(Catalog.Terrains[1].Name, m.Host.Get<MeshRenderer>("Terreno").material.Name);
    }
}
