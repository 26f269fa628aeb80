using System.Numerics;
using Trilane.Game.Run;
using Trilane.Platform;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.Level;

/// <summary>The run's panels: continue offer, countdown, pause and the death panel.</summary>
public static class LevelPanels
{
    public const string RunScene = "Level", MenuScene = "Game";

    public static void Build(Engine e, GameObject canvas, MovePlayer mp, int language)
    {
        string T(string key) => Localized.Pick(Localized.Get(key), language);
        Continue(e, canvas, mp, T);
        Countdown(e, canvas, mp, T);
        Pause(e, canvas, mp, T);
        Dead(e, canvas, mp, T);
    }

    static GameObject Card(Engine e, string name, GameObject canvas, Vector2 size, out GameObject card)
    {
        var root = Fill(e, name, canvas, new Color(5, 8, 20, 150), blocks: true);
        card = Box(e, name + "_Card", root, new Vector2(0.5f, 0.5f), Vector2.Zero, size, CardColor).gameObject;
        card.GetComponent<Image>()!.Outline = new Color(255, 255, 255, 40);
        root.SetActive(false);
        return root;
    }

    static void Continue(Engine e, GameObject canvas, MovePlayer mp, Func<string, string> T)
    {
        var panel = Card(e, "PanelContinue", canvas, new Vector2(540, 380), out var card);
        mp.PanelContinue = panel;
        mp.Tx_Continua = Text(e, "Tx_Continua", card, "", new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(480, 56), 44, bold: true);
        Box(e, "PriceCoin", card, new Vector2(0.5f, 0), new Vector2(-44, 112), new Vector2(42, 42), Accent, ImageShape.Coin, pivot: new Vector2(1, 0));
        mp.Prezzo = Text(e, "Prezzo", card, "", new Vector2(0.5f, 0), new Vector2(-30, 108), new Vector2(200, 50), 42, TextAlign.Left, Accent, bold: true, pivot: new Vector2(0, 0));
        mp.times = Bar(e, "times", card, new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(440, 16), Accent);
        Btn(e, "Bt_Buy", card, T("BuyContinue"), new Vector2(0, 1), new Vector2(36, -34), new Vector2(220, 72), Good, mp.BuyContinue, ImageShape.Play);
        Btn(e, "Bt_NoContinue", card, T("NoThanks"), new Vector2(1, 1), new Vector2(-36, -34), new Vector2(220, 72), Bad, mp.NoContinue, ImageShape.Cross);
    }

    static void Countdown(Engine e, GameObject canvas, MovePlayer mp, Func<string, string> T)
    {
        var ts = e.Create("TS", canvas);
        // Above the runner: during the continue countdown the player may still change lanes.
        ts.Add<Image>(w => { w.Anchor = new Vector2(0.5f, 0.5f); w.Pivot = w.Anchor; w.Offset = new Vector2(0, -150); w.Size = new Vector2(480, 150); w.Color = new Color(10, 16, 36, 190); w.Shape = ImageShape.Rounded; });
        Text(e, "GetReady", ts, T("GetReady"), new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(440, 56), 44, bold: true, shadow: true);
        mp.Time_Slider = Bar(e, "Time_Slider", ts, new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(400, 24), new Color(90, 200, 255));
        ts.SetActive(false);
        mp.TS = ts;
    }

    static void Pause(Engine e, GameObject canvas, MovePlayer mp, Func<string, string> T)
    {
        var panel = Card(e, "PanelPause", canvas, new Vector2(460, 530), out var card);
        mp.PanelPause = panel;
        Text(e, "PauseTitle", card, T("PauseTitle"), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(400, 60), 48, bold: true);
        var size = new Vector2(360, 64);
        float y = 108;
        Btn(e, "Bt_Resume", card, T("ResumeNow"), new Vector2(0.5f, 0), new Vector2(0, y), size, Good, mp.exitPause, ImageShape.Play, pivot: new Vector2(0.5f, 0));
        Btn(e, "Bt_ResumeCountdown", card, T("ResumeCountdown"), new Vector2(0.5f, 0), new Vector2(0, y += 80), size, Neutral, mp.Pause2, ImageShape.Play, 24, pivot: new Vector2(0.5f, 0));
        // Leaving a paused run resumes it first, so the next scene never starts frozen.
        Btn(e, "Bt_PauseRestart", card, T("RestartRun"), new Vector2(0.5f, 0), new Vector2(0, y += 80), size, Neutral,
            () => { mp.exitPause(); mp.Restart(RunScene); }, ImageShape.Star, pivot: new Vector2(0.5f, 0));
        Btn(e, "Bt_PauseMenu", card, T("BackToMenu"), new Vector2(0.5f, 0), new Vector2(0, y += 80), size, Neutral,
            () => { mp.exitPause(); mp.LoadLevel(MenuScene); }, ImageShape.ArrowLeft, pivot: new Vector2(0.5f, 0));
        var sound = Btn(e, "Bt_Sound", card, T("SoundLabel"), new Vector2(0.5f, 0), new Vector2(0, y += 80), size, new Color(90, 70, 160), mp.ChangeVolume, pivot: new Vector2(0.5f, 0));
        var on = Box(e, "SoundOn", sound.gameObject, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(38, 38), Color.White, ImageShape.Sound);
        var off = Box(e, "SoundOff", sound.gameObject, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(38, 38), new Color(255, 150, 150), ImageShape.SoundOff);
        mp.Sound.Add(on.gameObject);
        mp.NoVolume = off.gameObject;
    }

    static void Dead(Engine e, GameObject canvas, MovePlayer mp, Func<string, string> T)
    {
        var panel = Card(e, "PanelDead", canvas, new Vector2(600, 600), out var card);
        mp.PanelDead = panel;
        Text(e, "GameOver", card, T("GameOver"), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(540, 60), 50, bold: true);
        mp.InfoDead = Text(e, "InfoDead", card, "", new Vector2(0.5f, 0), new Vector2(0, 86), new Vector2(540, 34), 24, color: Muted);
        Text(e, "ScoreCaption", card, T("Score"), new Vector2(0.5f, 0), new Vector2(0, 134), new Vector2(300, 30), 22, color: Muted, bold: true);
        mp.ScoredText = Text(e, "ScoredText", card, "0", new Vector2(0.5f, 0), new Vector2(0, 162), new Vector2(400, 80), 76, bold: true, shadow: true);
        Box(e, "Trophy", card, new Vector2(0.5f, 0), new Vector2(-120, 262), new Vector2(36, 36), Accent, ImageShape.Trophy);
        mp.RecordText = Text(e, "RecordText", card, "", new Vector2(0.5f, 0), new Vector2(-94, 260), new Vector2(300, 40), 32, TextAlign.Left, Accent, bold: true, pivot: new Vector2(0, 0));
        mp.LeaderBoard = Text(e, "LeaderBoard", card, "", new Vector2(0.5f, 0), new Vector2(0, 312), new Vector2(540, 32), 24, color: new Color(150, 210, 255));
        mp.LeaderBoard.gameObject.SetActive(false);

        var coins = Box(e, "CoinsRow", card, new Vector2(0.5f, 0), new Vector2(0, 362), new Vector2(520, 84), new Color(0, 0, 0, 70));
        Text(e, "RunCoinsCaption", coins.gameObject, T("CoinsRun"), new Vector2(0.25f, 0), new Vector2(0, 8), new Vector2(240, 26), 20, color: Muted);
        mp.ScoredCoins = Text(e, "ScoredCoins", coins.gameObject, "", new Vector2(0.25f, 1), new Vector2(0, -8), new Vector2(240, 42), 34, color: Accent, bold: true);
        Text(e, "WalletCaption", coins.gameObject, T("Wallet"), new Vector2(0.75f, 0), new Vector2(0, 8), new Vector2(240, 26), 20, color: Muted);
        mp.TotalCoins = Text(e, "TotalCoins", coins.gameObject, "", new Vector2(0.75f, 1), new Vector2(0, -8), new Vector2(240, 42), 34, color: Accent, bold: true);

        Btn(e, "Bt_Restart", card, T("Restart"), new Vector2(0, 1), new Vector2(40, -34), new Vector2(240, 74), Good, () => mp.Restart(RunScene), ImageShape.Play);
        Btn(e, "Bt_Menu", card, T("Menu"), new Vector2(1, 1), new Vector2(-40, -34), new Vector2(240, 74), Neutral, () => mp.LoadLevel(MenuScene), ImageShape.ArrowLeft);
    }
}
