using System.Numerics;
using Trilane.Game.Run;
using Trilane.Platform;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.Free;

/// <summary>What the HUD builder made.</summary>
/// <param name="Coins">The count's label (the spawner's <c>CoinObject</c>).</param>
/// <param name="CoinIcons">Entry 0 the no-coins icon, entries 1 to 6 one per digit; all start hidden.</param>
/// <param name="CoinPop">Pops the count and its coin mark; <see cref="Feedback"/> fires it.</param>
/// <param name="Cards">The wallet and title cards along the top.</param>
public sealed record HudParts(
    Label Coins,
    IReadOnlyList<GameObject> CoinIcons,
    Button Pause,
    Button Up,
    Button Down,
    Button Left,
    Button Right,
    GameObject PanelPause,
    Button Resume,
    Button Menu,
    Animator CoinPop,
    CoinFeedback Feedback,
    IReadOnlyList<Widget> Cards);

/// <summary>The free-moving mode's canvas: wallet, title and hint, pause, the four direction buttons and the pause panel.</summary>
public static class FreeHud
{
    public const int DigitIcons = 6;

    public static HudParts Build(Engine e, GameObject canvas, Func<string, string> T)
    {
        var card = Box(e, "WalletCard", canvas, new Vector2(0, 0), new Vector2(20, 20), new Vector2(290, 118), new Color(10, 16, 36, 150));
        Text(e, "WalletCaption", card.gameObject, T("Wallet"), new Vector2(0, 0), new Vector2(18, 10), new Vector2(250, 26), 20, TextAlign.Left, Muted, bold: true);
        Box(e, "CoinMark", card.gameObject, new Vector2(0, 0), new Vector2(18, 42), new Vector2(36, 36), Accent, ImageShape.Coin);
        var coins = Text(e, "CoinObject", card.gameObject, "", new Vector2(0, 0), new Vector2(64, 36), new Vector2(210, 48), 42, TextAlign.Left, Accent, bold: true, shadow: true);
        // One small coin per digit of the count (a grey one for an empty wallet).
        var icons = new List<GameObject>();
        for (int i = 0; i <= DigitIcons; i++)
        {
            float x = 18 + Math.Max(0, i - 1) * 24;
            var icon = Box(e, "CoinIcon" + i, card.gameObject, new Vector2(0, 1), new Vector2(x, -10), new Vector2(20, 20),
                i == 0 ? new Color(150, 156, 175) : Accent, ImageShape.Coin);
            icon.gameObject.SetActive(false);
            icons.Add(icon.gameObject);
        }

        var pop = CountPop(card.gameObject, "CoinObject", "CoinMark");
        var feedback = card.gameObject.Add<CoinFeedback>();

        // As tall as the wallet card beside it, for the title in its full size above the hint.
        var title = Box(e, "TitleCard", canvas, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(560, 118), new Color(10, 16, 36, 150));
        Title(e, "FreeTitle", title.gameObject, T("FreeTitle"), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(520, 54));
        Text(e, "FreeHint", title.gameObject, T("FreeHint"), new Vector2(0.5f, 0), new Vector2(0, 76), new Vector2(540, 26), 18, color: Muted);

        var pause = Btn(e, "Bt_Pause", canvas, "", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(68, 68), Neutral, icon: ImageShape.Pause);

        // Left and right under the left thumb, up and down under the right one.
        var left = Direction(e, canvas, "Left", new Vector2(0, 1), new Vector2(28, -28), ImageShape.ArrowLeft);
        var right = Direction(e, canvas, "Right", new Vector2(0, 1), new Vector2(28 + 136, -28), ImageShape.ArrowRight);
        var down = Direction(e, canvas, "Down", new Vector2(1, 1), new Vector2(-28, -28), ImageShape.ArrowDown);
        var up = Direction(e, canvas, "Up", new Vector2(1, 1), new Vector2(-28, -28 - 136), ImageShape.ArrowUp);

        var (panel, resume, menu) = PausePanel(e, canvas, T);
        return new HudParts(coins, icons, pause, up, down, left, right, panel, resume, menu, pop, feedback, new Widget[] { card, title });
    }

    static Button Direction(Engine e, GameObject canvas, string side, Vector2 corner, Vector2 offset, ImageShape arrow) =>
        Pad(e, "Bt_" + side, canvas, corner, offset, 124, arrow);

    static (GameObject panel, Button resume, Button menu) PausePanel(Engine e, GameObject canvas, Func<string, string> T)
    {
        var root = Fill(e, "PanelPause", canvas, new Color(5, 8, 20, 150), blocks: true);
        var card = Box(e, "PanelPause_Card", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 290), CardColor).gameObject;
        card.GetComponent<Image>()!.Outline = new Color(255, 255, 255, 40);
        Title(e, "PauseTitle", card, T("PauseTitle"), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(400, 60));
        var top = new Vector2(0.5f, 0);
        var size = new Vector2(360, 64);
        var resume = Btn(e, "Bt_Resume", card, T("ResumeNow"), top, new Vector2(0, 108), size, Good, icon: ImageShape.Play, pivot: top);
        var menu = Btn(e, "Bt_PauseMenu", card, T("BackToMenu"), top, new Vector2(0, 188), size, Neutral, icon: ImageShape.ArrowLeft, pivot: top);
        root.SetActive(false);
        return (root, resume, menu);
    }
}
