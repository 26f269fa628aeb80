using System.Numerics;
using Trilane.Game.Menu;
using Trilane.Platform;
using static Trilane.Game.Scenes.MainMenu.MenuKit;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.MainMenu;

public sealed record StartParts(GameObject BackGround, GameObject Panel, Animator Anim, Button Shop, Button Lead, Button Info,
    Button News, Button Settings, Button Play, Label Wallet);

/// <summary>The menu's background and start panel: the title, the play button, the wallet and the five other buttons.</summary>
public static class StartPanel
{
    public const string PlayScene = "Level";
    static readonly Vector2 HeroAt = new(0, -130);

    public static StartParts Build(Engine e, GameObject canvas, Ui ui, LabelBook book)
    {
        var bg = Fill(e, "BackGround", canvas, new Color(12, 18, 40));
        // A soft band along the bottom of the window, so the buttons sit on the ground of the picture.
        var band = Box(e, "Horizon", bg, BottomLeft, new Vector2(0, -260), Vector2.Zero, new Color(255, 255, 255, 14), ImageShape.Rectangle);
        band.Stretch = true;
        band.AnchorMax = BottomRight;

        // The whole window: the title at the top, the wallet in its corner, the buttons along its bottom.
        var panel = Fill(e, "PanelStart", canvas, Color.Transparent);
        // At the top of the design's window, and lower in a taller one, between the top and the buttons.
        var hero = Group(e, "Hero", panel, Centre, HeroAt, new Vector2(900, 460));
        book.Caption(e, "GameTitle", "GameTitle", hero, TopCentre, new Vector2(0, 92), new Vector2(820, 110), 96, bold: true, color: Color.White).Shadow = true;
        book.Caption(e, "Tagline", "Tagline", hero, TopCentre, new Vector2(0, 202), new Vector2(820, 40), 26, color: Muted);
        var play = CaptionButton(e, "Bt_Play", hero, TopCentre, new Vector2(0, 282), new Vector2(340, 104), new Color(30, 170, 110),
            () => ui.StartGame(PlayScene), g => book.Caption(e, "Bt_Play_Text", "Play", g, Centre, Vector2.Zero, new Vector2(300, 90), 44), ImageShape.Play);

        var chip = Box(e, "WalletChip", panel, TopRight, new Vector2(-28, 28), new Vector2(170, 56), new Color(0, 0, 0, 90));
        Box(e, "WalletCoin", chip.gameObject, Left, new Vector2(14, 0), new Vector2(34, 34), Accent, ImageShape.Coin);
        var wallet = Text(e, "MenuWallet", chip.gameObject, "0", Left, new Vector2(58, 0), new Vector2(100, 44), 30, TextAlign.Left, Accent, bold: true);

        var bar = Group(e, "ButtonBar", panel, BottomCentre, new Vector2(0, -34), new Vector2(1120, 112));
        var tiles = new (string Name, string Key, ImageShape Icon, Action Click)[]
        {
            ("Bt_shop", "MenuShop", ImageShape.Cart, ui.ButtonShop),
            ("Bt_Lead", "MenuLeaderboard", ImageShape.Trophy, ui.ButtonLeaderBoard),
            ("Bt_Info", "MenuInfo", ImageShape.Info, ui.ButtonInfo),
            ("Bt_News", "MenuNews", ImageShape.News, ui.ButtonNews),
            ("Bt_Settings", "MenuSettings", ImageShape.Gear, ui.ButtonSettings),
        };
        var made = new Button[tiles.Length];
        for (int i = 0; i < tiles.Length; i++)
        {
            var t = tiles[i];
            made[i] = Tile(e, t.Name, bar, TopLeft, new Vector2(i * 230, 0), new Vector2(200, 112), Neutral, t.Click, t.Icon,
                g => book.Caption(e, t.Name + "_Text", t.Key, g, BottomCentre, new Vector2(0, -10), new Vector2(184, 36), 24));
        }

        var anim = panel.Add<Animator>(a => a.controller = new AnimatorController("Home")
            .State("Home", Move("Home", 0.45f, "Hero", HeroAt - new Vector2(0, 40), HeroAt, 0, 1))
            .State("Away", Move("Away", 0.5f, "Hero", HeroAt, HeroAt - new Vector2(0, 40), 1, 0))
            .OnTrigger(AnimatorController.AnyState, "TouchSomething", "Away")
            .OnTrigger(AnimatorController.AnyState, "TouchBack", "Home"));
        return new StartParts(bg, panel, anim, made[0], made[1], made[2], made[3], made[4], play, wallet);
    }
}
