using System.Numerics;
using Trilane.Game.Menu;
using Trilane.Platform;
using static Trilane.Game.Scenes.MainMenu.MenuKit;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.Start;

/// <summary>The start screen (build index 0): the title and a loading bar while it moves on to the menu.</summary>
public static class StartScene
{
    public const string Name = "Start";
    public const int BuildIndex = 0;

    public static void Build(Engine e)
    {
        var canvas = e.Create("Canvas");
        Fill(e, "Background", canvas, new Color(12, 18, 40));
        var title = Text(e, "StartTitle", canvas, Localized.Get("GameTitle")[0], Centre, new Vector2(0, -40), new Vector2(800, 110), 96, bold: true);
        title.Shadow = true;
        Bar(e, "LoadingBar", canvas, Centre, new Vector2(0, 60), new Vector2(420, 16), Accent, 0.2f);
        canvas.Add<CheckVersion>();
    }
}
