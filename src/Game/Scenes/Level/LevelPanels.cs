/*
 * Builds the four overlays of a run under the shared canvas and hands their controls back in
 * records, so that other code can fill the labels and attach the button actions. Three of them
 * start from Card, which lays a centred card on a dim backdrop; the countdown makes its own
 * smaller plate. Root is the object to switch on and off, and it is inactive when its builder
 * returns. Captions come from T during the build, while labels created empty or as "0" wait for
 * values from the run. Anchors are fractions of the parent with y growing downward, so 0 is the
 * top edge.
 */
using System.Numerics;
using Trilane.Platform;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.Level;

/// <summary>The continue offer: its title, price, decision countdown and the two choices.</summary>
public sealed record ContinuePanel(GameObject Root, Label Title, Label Price, Slider Countdown, Button Buy, Button Decline);

/// <summary>The countdown before a paid or paused run moves again.</summary>
public sealed record CountdownPanel(GameObject Root, Slider Progress);

/// <summary>The pause panel: resume at once or after the countdown, restart, menu, and the sound switch with its two icons.</summary>
public sealed record PausePanel(GameObject Root, Button Resume, Button ResumeCountdown, Button Restart, Button Menu, Button Sound, GameObject SoundOn, GameObject SoundOff);

/// <summary>The death panel: why, the score, the record, the rank line, the coins, and the two ways on.</summary>
public sealed record DeadPanel(GameObject Root, Label Info, Label Score, Label Record, Label LeaderBoard, Label RunCoins, Label Wallet, Button Restart, Button Menu);

/// <summary>What the panels builder made.</summary>
public sealed record PanelParts(ContinuePanel Continue, CountdownPanel Countdown, PausePanel Pause, DeadPanel Dead);

/// <summary>The run's panels: continue offer, countdown, pause and the death panel. All start hidden.</summary>
public static class LevelPanels
{
    /// <summary>
    /// The arguments run left to right, so the panels join the canvas as continue, countdown,
    /// pause, dead. Creation order also sets drawing order in this scene, so reordering them can
    /// change which one covers another. T is not kept after the build, so a later change of
    /// language does not reach the captions made here.
    /// </summary>
    public static PanelParts Build(Engine e, GameObject canvas, Func<string, string> T) =>
        new(Continue(e, canvas, T), Countdown(e, canvas, T), Pause(e, canvas, T), Dead(e, canvas, T));

    /// <summary>
    /// Returns the backdrop, not the card: callers hang their controls on card but show and hide
    /// the root, which takes both with it. The root is already inactive when the controls are
    /// added, so a half-built panel does not appear.
    /// </summary>
    static GameObject Card(Engine e, string name, GameObject canvas, Vector2 size, out GameObject card)
    {
        // Alpha 150 of 255 dims the run without hiding it.
        var root = Fill(e, name, canvas, new Color(5, 8, 20, 150), blocks: true);
        card = Box(e, name + "_Card", root, new Vector2(0.5f, 0.5f), Vector2.Zero, size, CardColor).gameObject;
        card.GetComponent<Image>()!.Outline = new Color(255, 255, 255, 40);
        root.SetActive(false);
        return root;
    }

    static ContinuePanel Continue(Engine e, GameObject canvas, Func<string, string> T)
    {
        var panel = Card(e, "PanelContinue", canvas, new Vector2(540, 380), out var card);
        var title = Title(e, "Tx_Continua", card, "", new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(480, 56));
        // The coin's pivot is its right edge, 44 left of centre, and the price's pivot is its left
        // edge, 30 left of centre. That keeps a gap of 14 between them whatever the price, because
        // the text grows only to the right.
        Box(e, "PriceCoin", card, new Vector2(0.5f, 0), new Vector2(-44, 112), new Vector2(42, 42), Accent, ImageShape.Coin, pivot: new Vector2(1, 0));
        var price = Text(e, "Prezzo", card, "", new Vector2(0.5f, 0), new Vector2(-30, 108), new Vector2(200, 50), 42, TextAlign.Left, Accent, bold: true, pivot: new Vector2(0, 0));
        var countdown = Bar(e, "times", card, new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(440, 16), Accent);
        // The two choices are anchored to opposite bottom corners with mirrored offsets, so a
        // wider card moves them apart without new numbers.
        var buy = Btn(e, "Bt_Buy", card, T("BuyContinue"), new Vector2(0, 1), new Vector2(36, -34), new Vector2(220, 72), Good, icon: ImageShape.Play);
        var decline = Btn(e, "Bt_NoContinue", card, T("NoThanks"), new Vector2(1, 1), new Vector2(-36, -34), new Vector2(220, 72), Bad, icon: ImageShape.Cross);
        return new ContinuePanel(panel, title, price, countdown, buy, decline);
    }

    static CountdownPanel Countdown(Engine e, GameObject canvas, Func<string, string> T)
    {
        // Made without Card, because its blocking backdrop would get in the way of input to the
        // run while this plate is up. The plate must therefore hide itself at the end.
        var ts = e.Create("TS", canvas);
        // Above the runner: during the continue countdown the player may still change lanes.
        ts.Add<Image>(w => { w.Anchor = new Vector2(0.5f, 0.5f); w.Pivot = w.Anchor; w.Offset = new Vector2(0, -150); w.Size = new Vector2(480, 150); w.Color = new Color(10, 16, 36, 190); w.Shape = ImageShape.Rounded; });
        Title(e, "GetReady", ts, T("GetReady"), new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(440, 56));
        var progress = Bar(e, "Time_Slider", ts, new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(400, 24), new Color(90, 200, 255));
        ts.SetActive(false);
        return new CountdownPanel(ts, progress);
    }

    static PausePanel Pause(Engine e, GameObject canvas, Func<string, string> T)
    {
        var panel = Card(e, "PanelPause", canvas, new Vector2(460, 530), out var card);
        Title(e, "PauseTitle", card, T("PauseTitle"), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(400, 60));
        var size = new Vector2(360, 64);
        var top = new Vector2(0.5f, 0);
        // Each later button adds 80 to y before using it, so the tops lie at 108, 188, 268, 348
        // and 428. With a height of 64 that leaves gaps of 16, and the last button ends at 492
        // inside the 530 card. The statements must stay in this order, and a sixth button would
        // need a taller card.
        float y = 108;
        var resume = Btn(e, "Bt_Resume", card, T("ResumeNow"), top, new Vector2(0, y), size, Good, icon: ImageShape.Play, pivot: top);
        var countdown = Btn(e, "Bt_ResumeCountdown", card, T("ResumeCountdown"), top, new Vector2(0, y += 80), size, Neutral, icon: ImageShape.Play, fontSize: 23, pivot: top);
        var restart = Btn(e, "Bt_PauseRestart", card, T("RestartRun"), top, new Vector2(0, y += 80), size, Neutral, icon: ImageShape.Star, pivot: top);
        var menu = Btn(e, "Bt_PauseMenu", card, T("BackToMenu"), top, new Vector2(0, y += 80), size, Neutral, icon: ImageShape.ArrowLeft, pivot: top);
        // The caption is looked up below as "Bt_Sound_Text", so renaming this button means
        // changing that string too; a missing child would throw there.
        var sound = Btn(e, "Bt_Sound", card, T("SoundLabel"), top, new Vector2(0, y += 80), size, new Color(90, 70, 160), pivot: top);
        // Neither icon is hidden here, so the code that uses the record has to switch one off to
        // match the sound setting.
        var on = Box(e, "SoundOn", sound.gameObject, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(36, 36), Color.White, ImageShape.Sound);
        var off = Box(e, "SoundOff", sound.gameObject, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(36, 36), new Color(255, 150, 150), ImageShape.SoundOff);
        // One icon shows at a time, in the same place before the caption.
        var soundText = sound.transform.Find("Bt_Sound_Text")!.gameObject.GetComponent<Label>()!;
        // Both calls lay out the same label, so the icons share one size, 36 by 36; different
        // sizes could leave the caption fitted to only one of them.
        IconAndCaption(on, soundText, size);
        IconAndCaption(off, soundText, size);
        return new PausePanel(panel, resume, countdown, restart, menu, sound, on.gameObject, off.gameObject);
    }

    static DeadPanel Dead(Engine e, GameObject canvas, Func<string, string> T)
    {
        var panel = Card(e, "PanelDead", canvas, new Vector2(600, 600), out var card);
        Title(e, "GameOver", card, T("GameOver"), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(540, 60));
        var info = Text(e, "InfoDead", card, "", new Vector2(0.5f, 0), new Vector2(0, 86), new Vector2(540, 34), 24, color: Muted);
        Text(e, "ScoreCaption", card, T("Score"), new Vector2(0.5f, 0), new Vector2(0, 134), new Vector2(300, 30), 22, color: Muted, bold: true);
        var score = Text(e, "ScoredText", card, "0", new Vector2(0.5f, 0), new Vector2(0, 162), new Vector2(400, 80), 76, bold: true, shadow: true);
        Box(e, "Trophy", card, new Vector2(0.5f, 0), new Vector2(-120, 262), new Vector2(36, 36), Accent, ImageShape.Trophy);
        // The pivot is the left edge, so a longer record extends to the right, away from the
        // trophy.
        var record = Text(e, "RecordText", card, "", new Vector2(0.5f, 0), new Vector2(-94, 260), new Vector2(300, 40), 32, TextAlign.Left, Accent, bold: true, pivot: new Vector2(0, 0));
        var rank = Text(e, "LeaderBoard", card, "", new Vector2(0.5f, 0), new Vector2(0, 312), new Vector2(540, 32), 24, color: new Color(150, 210, 255));
        // Hidden separately from the panel: activating the root does not reveal this line, so
        // whoever has a rank must fill the label and activate its object too. The rows below have
        // fixed positions and do not close the gap.
        rank.gameObject.SetActive(false);

        var coins = Box(e, "CoinsRow", card, new Vector2(0.5f, 0), new Vector2(0, 362), new Vector2(520, 84), new Color(0, 0, 0, 70));
        // The row has two columns, anchored at 0.25 and 0.75 of its 520 width, which is 130 and
        // 390. Captions hang from its top edge and amounts from its bottom edge.
        Text(e, "RunCoinsCaption", coins.gameObject, T("CoinsRun"), new Vector2(0.25f, 0), new Vector2(0, 8), new Vector2(240, 26), 20, color: Muted);
        var runCoins = Text(e, "ScoredCoins", coins.gameObject, "", new Vector2(0.25f, 1), new Vector2(0, -8), new Vector2(240, 42), 34, color: Accent, bold: true);
        Text(e, "WalletCaption", coins.gameObject, T("Wallet"), new Vector2(0.75f, 0), new Vector2(0, 8), new Vector2(240, 26), 20, color: Muted);
        var wallet = Text(e, "TotalCoins", coins.gameObject, "", new Vector2(0.75f, 1), new Vector2(0, -8), new Vector2(240, 42), 34, color: Accent, bold: true);

        // For a watched replay LevelReplayBadge replaces this caption after the build, and the
        // menu caption too when the replay exits to the leaderboard. It finds each label as a
        // child named after the button plus "_Text".
        var restart = Btn(e, "Bt_Restart", card, T("Restart"), new Vector2(0, 1), new Vector2(30, -34), new Vector2(260, 74), Good, icon: ImageShape.Play);
        var menu = Btn(e, "Bt_Menu", card, T("Menu"), new Vector2(1, 1), new Vector2(-30, -34), new Vector2(260, 74), Neutral, icon: ImageShape.ArrowLeft);
        // Six labels in a row are passed by position, so a swapped pair would compile and show
        // values in the wrong places.
        return new DeadPanel(panel, info, score, record, rank, runCoins, wallet, restart, menu);
    }
}
