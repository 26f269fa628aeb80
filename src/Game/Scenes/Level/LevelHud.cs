using System.Numerics;
using Trilane.Game.Run;
using Trilane.Platform;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.Level;

/// <summary>What the HUD builder made.</summary>
/// <param name="HitFlash">Shown for a moment after an obstacle hit.</param>
/// <param name="RightLane">Holder of the right lane button; the run shows and hides the holders.</param>
/// <param name="CoinPop">Pops the coin count and its icon; <see cref="Feedback"/> fires it.</param>
public sealed record HudParts(
    GameObject HitFlash,
    Label Score,
    Label Coins,
    Label Lives,
    Slider Energy,
    EnergyBarTint EnergyTint,
    Button Pause,
    GameObject RightLane,
    Button Right,
    GameObject LeftLane,
    Button Left,
    Animator CoinPop,
    CoinFeedback Feedback);

/// <summary>The heads-up display of a run: score, coins, lives, energy, pause, the hit flash and the lane buttons.</summary>
public static class LevelHud
{
    /// <param name="laneButtons">Whether the lane buttons are shown (touch-button mode).</param>
    public static HudParts Build(Engine e, GameObject canvas, Func<string, string> T, bool laneButtons)
    {
        // The hit flash sits under everything else, so the numbers stay readable while it shows.
        var flash = Fill(e, "LifeSegn", canvas, new Color(255, 30, 30, 80));
        flash.SetActive(false);

        var stats = Box(e, "StatsCard", canvas, new Vector2(0, 0), new Vector2(20, 20), new Vector2(250, 150), new Color(10, 16, 36, 150));
        Text(e, "ScoreCaption", stats.gameObject, T("Score"), new Vector2(0, 0), new Vector2(18, 10), new Vector2(200, 26), 20, TextAlign.Left, Muted, bold: true);
        var score = Text(e, "TextScore", stats.gameObject, "0", new Vector2(0, 0), new Vector2(18, 32), new Vector2(220, 56), 50, TextAlign.Left, Color.White, bold: true, shadow: true);
        Box(e, "CoinIcon", stats.gameObject, new Vector2(0, 1), new Vector2(18, -14), new Vector2(30, 30), Accent, ImageShape.Coin);
        var coins = Text(e, "TextCoin", stats.gameObject, "0", new Vector2(0, 1), new Vector2(56, -12), new Vector2(70, 34), 28, TextAlign.Left, Accent, bold: true);
        Box(e, "HeartIcon", stats.gameObject, new Vector2(0, 1), new Vector2(136, -14), new Vector2(30, 30), new Color(255, 90, 110), ImageShape.Heart);
        var lives = Text(e, "TextHealth", stats.gameObject, "0", new Vector2(0, 1), new Vector2(174, -12), new Vector2(60, 34), 28, TextAlign.Left, new Color(255, 120, 130), bold: true);
        var pop = CountPop(stats.gameObject, "TextCoin", "CoinIcon");
        var feedback = stats.gameObject.Add<CoinFeedback>();

        var card = Box(e, "EnergyCard", canvas, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(430, 56), new Color(10, 16, 36, 150));
        Box(e, "BoltIcon", card.gameObject, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(34, 34), new Color(120, 240, 150), ImageShape.Bolt);
        var energy = Bar(e, "Energy_Slider", card.gameObject, new Vector2(0, 0.5f), new Vector2(58, 0), new Vector2(356, 22), new Color(70, 230, 120));
        var tint = card.gameObject.Add<EnergyBarTint>();

        var pause = Btn(e, "Bt_Pause", canvas, "", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(68, 68), Neutral, icon: ImageShape.Pause);

        var (rightLane, right) = LaneButton(e, canvas, "Right", new Vector2(1, 1), ImageShape.ArrowRight, laneButtons);
        var (leftLane, left) = LaneButton(e, canvas, "Left", new Vector2(0, 1), ImageShape.ArrowLeft, laneButtons);
        return new HudParts(flash, score, coins, lives, energy, tint, pause, rightLane, right, leftLane, left, pop, feedback);
    }

    static (GameObject holder, Button button) LaneButton(Engine e, GameObject canvas, string side, Vector2 corner, ImageShape arrow, bool shown)
    {
        var holder = Group(e, "LaneButton" + side, canvas, corner, new Vector2(corner.X > 0.5f ? -36 : 36, -36), new Vector2(150, 150));
        var b = Pad(e, "Bt_" + side, holder, new Vector2(0.5f, 0.5f), Vector2.Zero, 150, arrow);
        b.gameObject.SetActive(shown);
        return (holder, b);
    }
}
