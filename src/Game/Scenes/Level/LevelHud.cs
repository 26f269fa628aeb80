using System.Numerics;
using Trilane.Game.Run;
using Trilane.Platform;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.Level;

/// <summary>The heads-up display of a run: score, coins, lives, energy, pause, the hit flash and the lane buttons.</summary>
public static class LevelHud
{
    public static void Build(Engine e, GameObject canvas, MovePlayer mp, int language, bool laneButtons)
    {
        string T(string key) => Localized.Pick(Localized.Get(key), language);

        // The hit flash sits under everything else, so the numbers stay readable while it shows.
        var flash = Fill(e, "LifeSegn", canvas, new Color(255, 30, 30, 80));
        flash.SetActive(false);
        mp.LifeSegn = flash;

        var stats = Box(e, "StatsCard", canvas, new Vector2(0, 0), new Vector2(20, 20), new Vector2(250, 150), new Color(10, 16, 36, 150));
        Text(e, "ScoreCaption", stats.gameObject, T("Score"), new Vector2(0, 0), new Vector2(18, 10), new Vector2(200, 26), 20, TextAlign.Left, Muted, bold: true);
        mp.TextScore = Text(e, "TextScore", stats.gameObject, "0", new Vector2(0, 0), new Vector2(18, 32), new Vector2(220, 56), 50, TextAlign.Left, Color.White, bold: true, shadow: true);
        Box(e, "CoinIcon", stats.gameObject, new Vector2(0, 1), new Vector2(18, -14), new Vector2(30, 30), Accent, ImageShape.Coin);
        mp.TextCoin = Text(e, "TextCoin", stats.gameObject, "0", new Vector2(0, 1), new Vector2(56, -12), new Vector2(70, 34), 28, TextAlign.Left, Accent, bold: true);
        Box(e, "HeartIcon", stats.gameObject, new Vector2(0, 1), new Vector2(136, -14), new Vector2(30, 30), new Color(255, 90, 110), ImageShape.Heart);
        mp.TextHealth = Text(e, "TextHealth", stats.gameObject, "0", new Vector2(0, 1), new Vector2(174, -12), new Vector2(60, 34), 28, TextAlign.Left, new Color(255, 120, 130), bold: true);

        var energy = Box(e, "EnergyCard", canvas, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(430, 56), new Color(10, 16, 36, 150));
        Box(e, "BoltIcon", energy.gameObject, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(34, 34), new Color(120, 240, 150), ImageShape.Bolt);
        mp.Energy_Slider = Bar(e, "Energy_Slider", energy.gameObject, new Vector2(0, 0.5f), new Vector2(58, 0), new Vector2(356, 22), new Color(70, 230, 120));
        var slider = mp.Energy_Slider;
        energy.gameObject.Add<EnergyBarTint>(t => t.bar = slider);

        Btn(e, "Bt_Pause", canvas, "", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(68, 68), Neutral, mp.Pause2, ImageShape.Pause);

        // The lane buttons are shown in touch-button mode; the run shows and hides their holders.
        mp.buttonMove.Add(LaneButton(e, canvas, "Right", new Vector2(1, 1), ImageShape.ArrowRight, mp.pointerUpRight, laneButtons));
        mp.buttonMove.Add(LaneButton(e, canvas, "Left", new Vector2(0, 1), ImageShape.ArrowLeft, mp.pointerUpLeft, laneButtons));
    }

    static GameObject LaneButton(Engine e, GameObject canvas, string side, Vector2 corner, ImageShape arrow, Action onUp, bool shown)
    {
        var holder = Group(e, "LaneButton" + side, canvas, corner, new Vector2(corner.X > 0.5f ? -36 : 36, -36), new Vector2(150, 150));
        var b = Btn(e, "Bt_" + side, holder, "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150), new Color(255, 255, 255, 60), null, arrow);
        b.Shape = ImageShape.Circle;
        b.OnPointerUp(onUp);
        b.gameObject.SetActive(shown);
        return holder;
    }
}
