using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Scenes;

/// <summary>
/// What every screen shares, over the shipped scenes as they are built: an icon never touches
/// its caption, and every screen's title has the one title style.
/// </summary>
[Collection("Scenes")]
public sealed class ScreenStyleTests
{
    /// <summary>Canvas units between an icon and its caption, side by side or one above the other.</summary>
    const float Gap = 8;

    public static TheoryData<string> Scenes() => new() { "Game", "Level", "Free", "Account", "LeaderBoard", "Cf_Language", "Tutorial", "Manage" };

    static HeadlessHost Load(TempPrefs prefs, string scene)
    {
        prefs.SetString(PrefKeys.HadLanguage, "true");
        prefs.SetString(PrefKeys.PlayerRegistred, "Ada");
        prefs.SetInt(PrefKeys.Control, 1);
        // Italian: the longer captions.
        prefs.SetInt(PrefKeys.Lang, 1);
        var host = new HeadlessHost(GameScenes.Create(), prefs, seed: 1).Load(scene);
        host.Step();
        return host;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void NoIconTouchesItsCaption(string scene)
    {
        using var prefs = TempPrefs.Create();
        using var host = Load(prefs, scene);
        int pairs = 0;
        foreach (var button in host.Engine.Objects.SelectMany(o => o.Components).OfType<Button>())
        {
            var children = button.transform.Children.Select(c => c.gameObject).ToList();
            var icons = children.Select(c => c.GetComponent<Image>()).OfType<Image>()
                .Where(i => i.Shape is not (ImageShape.Rectangle or ImageShape.Rounded or ImageShape.Circle)).ToList();
            var captions = children.Select(c => c.GetComponent<Label>()).OfType<Label>().ToList();
            foreach (var icon in icons)
                foreach (var caption in captions)
                {
                    pairs++;
                    RectF a = icon.Rect, b = caption.Rect;
                    // Apart along x where they share a row, along y where they share a column.
                    float across = MathF.Max(b.X - (a.X + a.W), a.X - (b.X + b.W));
                    float down = MathF.Max(b.Y - (a.Y + a.H), a.Y - (b.Y + b.H));
                    Assert.True(MathF.Max(across, down) >= Gap,
                        $"{scene}: in \"{button.gameObject.name}\" the icon \"{icon.gameObject.name}\" at {a} is {MathF.Max(across, down)} from its caption \"{caption.gameObject.name}\" at {b}");
                }
        }
        Assert.True(pairs > 0 || scene is "Cf_Language", $"{scene} has no button with an icon and a caption");
    }

    /// <summary>Each screen's title: the menu's panels, the run's and the free mode's panels, and every other screen.</summary>
    public static TheoryData<string, string[]> Titles() => new()
    {
        { "Game", new[] { "Tx_Shop", "SettingsTitle", "NewsTitle", "Tx_InfoTitle", "Tx_Title", "ExitQuestion" } },
        { "Level", new[] { "PauseTitle", "GameOver", "Tx_Continua", "GetReady" } },
        { "Free", new[] { "FreeTitle", "PauseTitle" } },
        { "Account", new[] { "Completed" } },
        { "LeaderBoard", new[] { "Title" } },
        { "Cf_Language", new[] { "Tx_SelectLanguage" } },
        { "Tutorial", new[] { "Tx_GuideTitle", "Tx_IntroTitle" } },
        { "Manage", new[] { "Title" } },
    };

    /// <summary>The style of the menu's shop title, the one every screen's title follows.</summary>
    static (float, bool, Color, bool) Reference()
    {
        using var prefs = TempPrefs.Create();
        using var host = Load(prefs, "Game");
        return Style(host.Get<Label>("Tx_Shop"));
    }

    static (float Size, bool Bold, Color Colour, bool Shadow) Style(Label l) => (l.FontSize, l.Bold, l.Color, l.Shadow);

    [Theory]
    [MemberData(nameof(Titles))]
    public void EveryScreenTitleHasTheOneTitleStyle(string scene, string[] titles)
    {
        var reference = Reference();
        Assert.True(reference.Item2, "titles are bold");
        Assert.Equal(Color.White, reference.Item3);
        using var prefs = TempPrefs.Create();
        using var host = Load(prefs, scene);
        foreach (var name in titles)
            Assert.Equal(reference, Style(host.Get<Label>(name)));
    }
}
