using System.Numerics;
using Trilane.Game.Menu;
using Trilane.Platform;
using static Trilane.Game.Scenes.MainMenu.MenuKit;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.MainMenu;

public sealed record NewsParts(GameObject Panel, Button Back, Animator TimeLine);

/// <summary>The news panel: a short timeline of releases and the looks coming next.</summary>
public static class NewsPanel
{
    /// <summary>The looks announced as coming, each with its colour.</summary>
    static readonly (string Name, Color Colour)[] Coming =
    {
        ("LightBlue", new Color(110, 190, 250)), ("Greens", new Color(60, 170, 80)), ("Yeloows", new Color(245, 205, 50)),
        ("Colori", new Color(230, 90, 200)), ("Corallo", new Color(250, 120, 100)), ("Paesaggio", new Color(120, 160, 90)),
    };

    public static NewsParts Build(Engine e, GameObject canvas, Ui ui, LabelBook book)
    {
        var (panel, back) = Overlay.Frame(e, "PanelNews", canvas, ui, book);
        book.Caption(e, "NewsTitle", "NewsTitle", panel, TopLeft, new Vector2(36, 24), new Vector2(760, 56), 40, TextAlign.Left, bold: true);
        var line = Group(e, "Timeline", panel, TopLeft, new Vector2(0, 96), new Vector2(1040, 360));

        var left = Box(e, "NewsNow", line, TopLeft, new Vector2(30, 0), new Vector2(480, 336), new Color(0, 0, 0, 60)).gameObject;
        book.Named_(e, "Today", left, TopLeft, new Vector2(20, 14), new Vector2(440, 34), 26, TextAlign.Left, Heading, bold: true);
        book.Caption(e, "News1", "News1", left, TopLeft, new Vector2(20, 54), new Vector2(440, 60), 20, TextAlign.Left, wrap: true);
        book.Caption(e, "News2", "News2", left, TopLeft, new Vector2(20, 118), new Vector2(440, 60), 20, TextAlign.Left, wrap: true);
        book.Named_(e, "PrevRelease", left, TopLeft, new Vector2(20, 196), new Vector2(440, 34), 26, TextAlign.Left, Heading, bold: true);
        book.Caption(e, "NewsPrev", "NewsPrev", left, TopLeft, new Vector2(20, 236), new Vector2(440, 60), 20, TextAlign.Left, wrap: true);

        var right = Box(e, "NewsNext", line, TopRight, new Vector2(-30, 0), new Vector2(480, 336), new Color(0, 0, 0, 60)).gameObject;
        book.Named_(e, "NextRelease", right, TopLeft, new Vector2(20, 14), new Vector2(440, 34), 26, TextAlign.Left, Heading, bold: true);
        book.Caption(e, "NewsNextText", "NewsNextText", right, TopLeft, new Vector2(20, 54), new Vector2(440, 56), 20, TextAlign.Left, wrap: true);
        book.Named_(e, "ComingFeatures", right, TopLeft, new Vector2(20, 146), new Vector2(440, 34), 26, TextAlign.Left, Heading, bold: true);
        for (int i = 0; i < Coming.Length; i++)
        {
            var (name, colour) = Coming[i];
            var chip = Box(e, "Coming" + name, right, TopLeft, new Vector2(20 + i % 2 * 224, 190 + i / 2 * 46), new Vector2(212, 42), new Color(255, 255, 255, 20)).gameObject;
            Box(e, "Coming" + name + "_Dot", chip, Left, new Vector2(12, 0), new Vector2(22, 22), colour, ImageShape.Circle);
            book.Named_(e, name, chip, Left, new Vector2(44, 0), new Vector2(160, 34), 20, TextAlign.Left);
        }

        // Each time the panel is left the timeline rewinds, so it rises into place when opened again.
        var timeline = panel.Add<Animator>(a => a.controller = new AnimatorController("Shown")
            .State("Shown", Move("Shown", 0.35f, "Timeline", new Vector2(0, 126), new Vector2(0, 96), 0, 1))
            .State("Rewind", Move("Rewind", 0.01f, "Timeline", new Vector2(0, 126), new Vector2(0, 126), 0, 0, fromCurrent: false), "Shown")
            .OnTrigger(AnimatorController.AnyState, "Back", "Rewind"));
        return new NewsParts(panel, back, timeline);
    }
}
