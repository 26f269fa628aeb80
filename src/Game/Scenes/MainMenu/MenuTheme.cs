/*
 * Fills the Ui's colour arrays for the menu's background and buttons with two-entry pairs, so a
 * single look index fits all of them. Apply only assigns the arrays; it picks no look itself.
 */
using Trilane.Game.Menu;
using Trilane.Platform;

namespace Trilane.Game.Scenes.MainMenu;

/// <summary>The menu's two looks: Digital (entry 0, cool neon) and Pen (entry 1, warm ink).</summary>
public static class MenuTheme
{
    /// <summary>
    /// Argument order fixes the index: digital lands at 0 and pen at 1. Both are plain colours, so
    /// a swapped pair would still compile.
    /// </summary>
    static Color[] Pair(Color digital, Color pen) => new[] { digital, pen };

    public static void Apply(Ui ui)
    {
        ui.Img_BackGround = Pair(new Color(12, 18, 40), new Color(52, 36, 40));
        ui.Img_Play = Pair(new Color(30, 170, 110), new Color(214, 104, 52));
        ui.Img_Shop = Pair(new Color(52, 104, 210), new Color(46, 112, 128));
        ui.Img_Lead = Pair(new Color(104, 72, 200), new Color(150, 70, 90));
        ui.Img_Info = Pair(new Color(40, 140, 190), new Color(104, 92, 60));
        ui.Img_News = Pair(new Color(196, 82, 150), new Color(70, 100, 70));
        ui.Img_Settings = Pair(new Color(70, 84, 120), new Color(96, 80, 100));
        ui.Img_Exit = Pair(new Color(26, 34, 66), new Color(74, 50, 52));
        ui.Img_yes = Pair(new Color(200, 62, 62), new Color(180, 60, 40));
        ui.Img_No = Pair(new Color(52, 150, 100), new Color(60, 120, 110));
    }
}
