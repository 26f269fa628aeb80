using System.Numerics;
using Trilane.Game.Menu;
using Trilane.Game.Online;
using Trilane.Platform;
using static Trilane.Game.Scenes.MainMenu.MenuKit;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.MainMenu;

/// <summary>What the news panel's builder made, for the wiring step.</summary>
public sealed record NewsParts(GameObject Panel, Button Back, Animator TimeLine, TimeLine News, NewsWaiting Waiting,
    GameObject Waiter, Label DateText, GameObject DateArea, GameObject List, Template Feature, Animator Reveal);

/// <summary>
/// The news panel: today's date and news lines as the leaderboard service publishes them, in the
/// player's language, beside the releases before and after and the looks coming next.
/// </summary>
public static class NewsPanel
{
    /// <summary>The documents, one per language number (0 English, 1 Italian).</summary>
    public static readonly string[] DateDocuments = { "date-en.txt", "date-it.txt" };
    public static readonly string[] NewsDocuments = { "news-en.txt", "news-it.txt" };

    const float ListWidth = 584, ListHeight = 268, RowWidth = 552;
    static readonly Vector2 ListAt = new(10, 58), DateAt = new(-16, 12);
    const string NowPath = "PanelNews/Timeline/NewsNow/";

    /// <summary>The looks announced as coming, each with its colour.</summary>
    static readonly (string Name, Color Colour)[] Coming =
    {
        ("LightBlue", new Color(110, 190, 250)), ("Greens", new Color(60, 170, 80)), ("Yeloows", new Color(245, 205, 50)),
        ("Colori", new Color(230, 90, 200)), ("Corallo", new Color(250, 120, 100)), ("Paesaggio", new Color(120, 160, 90)),
    };

    public static NewsParts Build(Engine e, GameObject canvas, Ui ui, LabelBook book)
    {
        // The timeline's own object stays active while the panel is hidden, so the documents are
        // fetched when the menu opens and the reveal is not lost on a hidden animator.
        var root = e.Create("NewsTimeline", canvas);
        var (panel, back) = Overlay.Frame(e, "PanelNews", root, ui, book);
        AsTitle(book.Caption(e, "NewsTitle", "NewsTitle", panel, TopLeft, new Vector2(36, 24), new Vector2(760, 56), align: TextAlign.Left));
        var line = Group(e, "Timeline", panel, TopLeft, new Vector2(0, 96), new Vector2(1040, 340));

        var now = Box(e, "NewsNow", line, TopLeft, new Vector2(30, 0), new Vector2(604, 336), new Color(0, 0, 0, 60)).gameObject;
        book.Named_(e, "Today", now, TopLeft, new Vector2(20, 14), new Vector2(300, 34), 26, TextAlign.Left, Heading, bold: true);
        var dateArea = Box(e, "NewsDate", now, TopRight, DateAt, new Vector2(280, 38), new Color(255, 214, 90, 36)).gameObject;
        dateArea.GetComponent<Image>()!.Alpha = 0;
        var dateText = Text(e, "DateText", dateArea, "", Centre, Vector2.Zero, new Vector2(260, 32), 22, TextAlign.Center, Heading, bold: true);
        dateArea.SetActive(false);

        var list = e.Create("NewsList", now);
        list.Add<ScrollView>(s =>
        {
            s.Anchor = TopLeft; s.Pivot = TopLeft; s.Offset = ListAt; s.Size = new Vector2(ListWidth, ListHeight);
            s.Spacing = 2; s.Background = new Color(0, 0, 0, 50); s.Alpha = 0;
            // The lines are the list's own children.
            s.Content = list;
        });
        var waiter = book.Caption(e, "NewsWaiting", "NewsWaiting", now, TopLeft, ListAt + new Vector2(0, ListHeight / 2 - 20),
            new Vector2(ListWidth, 40), 22, TextAlign.Center, Muted).gameObject;

        var next = Box(e, "NewsNext", line, TopRight, new Vector2(-30, 0), new Vector2(360, 336), new Color(0, 0, 0, 60)).gameObject;
        book.Named_(e, "PrevRelease", next, TopLeft, new Vector2(18, 10), new Vector2(324, 30), 22, TextAlign.Left, Heading, bold: true);
        book.Caption(e, "NewsPrev", "NewsPrev", next, TopLeft, new Vector2(18, 42), new Vector2(324, 48), 17, TextAlign.Left, Muted, wrap: true);
        book.Named_(e, "NextRelease", next, TopLeft, new Vector2(18, 98), new Vector2(324, 30), 22, TextAlign.Left, Heading, bold: true);
        book.Caption(e, "NewsNextText", "NewsNextText", next, TopLeft, new Vector2(18, 130), new Vector2(324, 48), 17, TextAlign.Left, Muted, wrap: true);
        book.Named_(e, "ComingFeatures", next, TopLeft, new Vector2(18, 186), new Vector2(324, 30), 22, TextAlign.Left, Heading, bold: true);
        for (int i = 0; i < Coming.Length; i++)
        {
            var (name, colour) = Coming[i];
            var chip = Box(e, "Coming" + name, next, TopLeft, new Vector2(18 + i % 2 * 166, 222 + i / 2 * 37), new Vector2(158, 33), new Color(255, 255, 255, 20)).gameObject;
            Box(e, "Coming" + name + "_Dot", chip, Left, new Vector2(10, 0), new Vector2(16, 16), colour, ImageShape.Circle);
            book.Named_(e, name, chip, Left, new Vector2(34, 0), new Vector2(118, 28), 17, TextAlign.Left);
        }

        // Each time the panel is left the timeline rewinds, so it rises into place when opened again.
        var timeline = panel.Add<Animator>(a => a.controller = new AnimatorController("Shown")
            .State("Shown", Move("Shown", 0.35f, "Timeline", new Vector2(0, 126), new Vector2(0, 96), 0, 1))
            .State("Rewind", Move("Rewind", 0.01f, "Timeline", new Vector2(0, 126), new Vector2(0, 126), 0, 0, fromCurrent: false), "Shown")
            .OnTrigger(AnimatorController.AnyState, "Back", "Rewind"));

        // "Can": the date and the list fade in, the list rising a little into its place.
        var reveal = root.Add<Animator>(a => a.controller = new AnimatorController("Waiting")
            .State("Waiting", null)
            .State("Reveal", new AnimationClip("Reveal", 0.45f,
                new AnimationTrack(NowPath + "NewsList", AnimProperty.WidgetOffset, new Keyframe(0, new Vector3(ListAt + new Vector2(0, 14), 0)), new Keyframe(0.45f, new Vector3(ListAt, 0))),
                new AnimationTrack(NowPath + "NewsList", AnimProperty.WidgetAlpha, new Keyframe(0, Vector3.Zero), new Keyframe(0.45f, Vector3.UnitX)),
                new AnimationTrack(NowPath + "NewsDate", AnimProperty.WidgetAlpha, new Keyframe(0, Vector3.Zero), new Keyframe(0.3f, Vector3.UnitX))), "Revealed")
            .State("Revealed", null)
            .OnTrigger("Waiting", "Can", "Reveal"));

        var news = root.Add<TimeLine>();
        var waiting = root.Add<NewsWaiting>();
        return new NewsParts(panel, back, timeline, news, waiting, waiter, dateText, dateArea, list, FeatureRow(), reveal);
    }

    /// <summary>One news line: a bullet and a wrapped text, its row as tall as the text needs.</summary>
    static Template FeatureRow() => new("Feature", e =>
    {
        var row = e.Create("Feature");
        var back = row.Add<Image>(w => { w.Size = new Vector2(RowWidth, 40); w.Color = Color.Transparent; });
        // The bullet sits at the middle of the row, beside the text however many lines it takes.
        var bullet = Box(e, "Bullet", row, Left, new Vector2(12, 0), new Vector2(8, 8), Accent, ImageShape.Circle).gameObject;
        var text = Text(e, "Text", row, "", Left, new Vector2(32, 0), new Vector2(RowWidth - 44, 24), 20, TextAlign.Left, Color.White);
        text.Wrap = true;
        row.Add<LineFit>(f => { f.Text = text; f.Row = back; f.Bullet = bullet; });
        return row;
    });

    /// <summary>A document's address for each language number, at the service the game plays against.</summary>
    public static List<string> Addresses(OnlineSettings online, string[] documents) =>
        documents.Select(d => ServiceDocuments.At(online, d)).ToList();
}
