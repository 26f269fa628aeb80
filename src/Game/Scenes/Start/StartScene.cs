/*
 * Builds the first screen in three steps, after which the CheckVersion component on the canvas
 * runs it. The component is created first, because the update panel's buttons are bound to its
 * methods. Screen then lays out the labels, the loading bar and the hidden panel, and Wire comes
 * last, because it hands those controls to the component along with the build's details and the
 * addresses of the version lists.
 */
using System.Numerics;
using Trilane.Game.Menu;
using Trilane.Game.Online;
using Trilane.Game.State;
using Trilane.Platform;
using static Trilane.Game.Scenes.MainMenu.MenuKit;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.Start;

/// <summary>
/// Carries what Wire needs from Screen. Controls that stay as built, such as the background and the
/// text under the bar, are left out.
/// </summary>
public sealed record StartParts(Label Title, Label Tagline, GameObject Slide, Slider Loading, Label VersionText, Label Tester, GameObject Insider, UpdateParts Update);

public sealed record UpdateParts(GameObject Panel, Label Info, Button Download, Button Skip);

/// <summary>
/// The start screen "Start" (build index 0): the title, a loading bar while the version lists
/// are read, the build's version, a test build's badge and message, and the update panel.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";
    public const int BuildIndex = 0;
    /// <summary>The two version lists among the leaderboard service's documents.</summary>
    public const string VersionList = "versions.txt", MirrorList = "versions-mirror.txt";
    /// <summary>The bar fills in about the time the screen waits at most.</summary>
    public const float BarSpeed = 1f / CheckVersion.NoAnswerSeconds;

    public static void Build(Engine e, GameSetup setup)
    {
        e.Time.targetFrameRate = 60;
        // The update panel's two controls answer the keyboard and the gamepad as well.
        e.Ui.Navigation.Enabled = true;
        // The language is read once and kept by T, so every text here is fixed when the screen is
        // built; a later change of the setting does not reach it.
        int language = e.Prefs.GetInt(PrefKeys.Lang);
        string T(string key) => TextPick.Of(Localized.Get(key), language);
        var canvas = e.Create("Canvas");
        var check = canvas.Add<CheckVersion>();
        var parts = Screen(e, canvas, check, T);
        Wire(check, parts, setup, T);
    }

    /// <summary>
    /// Lays out everything visible and returns the parts that change later. Labels made with an
    /// empty text are filled in at run time.
    /// </summary>
    static StartParts Screen(Engine e, GameObject canvas, CheckVersion check, Func<string, string> T)
    {
        Fill(e, "Background", canvas, new Color(12, 18, 40));
        var title = Text(e, "StartTitle", canvas, T("GameTitle"), Centre, new Vector2(0, -70), new Vector2(800, 110), 96, bold: true);
        title.Shadow = true;
        var tagline = Text(e, "StartTagline", canvas, T("Tagline"), Centre, new Vector2(0, 2), new Vector2(800, 40), 26, color: Muted);

        var insider = Box(e, "Insider", canvas, Centre, new Vector2(262, -118), new Vector2(96, 36), Accent).gameObject;
        Text(e, "InsiderText", insider, T("BetaBadge"), Centre, Vector2.Zero, new Vector2(90, 32), 20, color: new Color(30, 24, 8), bold: true);
        // Hidden by default; Wire passes the badge to the component together with the IsBeta flag.
        insider.SetActive(false);

        var slide = Group(e, "Slide", canvas, Centre, new Vector2(0, 84), new Vector2(420, 60));
        // The bar and its caption sit in one group, so the component can hide both through Slide
        // while it moves the bar through loading.
        var bar = Bar(e, "LoadingBar", slide, TopCentre, Vector2.Zero, new Vector2(420, 16), Accent, 0);
        Text(e, "CheckingText", slide, T("CheckingUpdates"), TopCentre, new Vector2(0, 28), new Vector2(420, 28), 19, color: Muted);

        var tester = Text(e, "Tx_TesterMessage", canvas, "", Centre, new Vector2(0, 176), new Vector2(820, 70), 22, color: Heading);
        tester.Wrap = true;
        var version = Text(e, "VersionText", canvas, "", BottomRight, new Vector2(-24, -16), new Vector2(420, 30), 18, TextAlign.Right, Muted);

        return new StartParts(title, tagline, slide, bar, version, tester, insider, UpdatePanel(e, canvas, check, T));
    }

    /// <summary>
    /// Needs the component already in place, since both buttons take their actions from it as they
    /// are made.
    /// </summary>
    static UpdateParts UpdatePanel(Engine e, GameObject canvas, CheckVersion check, Func<string, string> T)
    {
        var panel = Card(e, "UpdatePanel", canvas, Centre, Vector2.Zero, new Vector2(760, 420)).gameObject;
        var badge = Box(e, "UpdateBadge", panel, TopCentre, new Vector2(0, 30), new Vector2(72, 72), Good, ImageShape.Circle);
        Box(e, "UpdateBadgeIcon", badge.gameObject, Centre, Vector2.Zero, new Vector2(40, 40), Color.White, ImageShape.ArrowDown);
        Text(e, "UpdateTitle", panel, T("UpdateTitle"), TopCentre, new Vector2(0, 116), new Vector2(680, 52), 40, bold: true);
        var info = Text(e, "InfoUpdate", panel, "", TopCentre, new Vector2(0, 176), new Vector2(640, 100), 25, color: Muted);
        info.Wrap = true;
        // The two buttons are 300 apart and 270 wide, which leaves 30 between them; a wider button
        // needs a larger offset on both sides.
        var download = Btn(e, "Bt_Download", panel, T("Download"), BottomCentre, new Vector2(-150, -36), new Vector2(270, 72), Good, check.download, ImageShape.ArrowDown, 28);
        var skip = Btn(e, "Bt_Skip", panel, T("Skip"), BottomCentre, new Vector2(150, -36), new Vector2(270, 72), Neutral, check.Skip, ImageShape.ArrowRight, 28);
        panel.SetActive(false);
        return new UpdateParts(panel, info, download, skip);
    }

    /// <summary>
    /// Copies values only and starts nothing. A field added to CheckVersion that depends on the
    /// build or the screen has to be set here.
    /// </summary>
    static void Wire(CheckVersion c, StartParts p, GameSetup setup, Func<string, string> T)
    {
        var build = setup.Build;
        c.Version = build.Version;
        c.IsBeta = build.IsBeta;
        c.Ios = build.Ios;
        c.Android = build.Android;
        c.Windows = build.Windows;
        c.Linux = build.Linux;
        c.Mac = build.Mac;
        // The texts are handed over already translated, so the component needs no knowledge of the
        // language.
        c.GameName = T("GameName");
        c.testerString = T("TesterMessage");
        c.UpdateString = T("UpdateMessage");
        c.DownloadStore = T("DownloadStore");
        c.VersionLabel = T("VersionLabel");
        // A fraction of the bar per second: if the longest wait were 8 seconds, this would be
        // 0.125.
        c.vel = BarSpeed;
        // The desktop builds share one download page, which offers each system's package.
        string download = setup.Deployment.Download;
        c.WindowsPage = download;
        c.LinuxPage = download;
        c.MacPage = download;
        // The lists are the leaderboard service's documents, so they follow the board in use.
        c.DatabaseUrl = ServiceDocuments.At(setup.Online, VersionList);
        // The second list is read from the same service as the first, under another document name.
        c.DatabaseUrl2 = ServiceDocuments.At(setup.Online, MirrorList);
        c.VersionText = p.VersionText;
        c.Tester = p.Tester;
        c.UpdatePanel = p.Update.Panel;
        c.Insider = p.Insider;
        c.InfoUpdate = p.Update.Info;
        c.loading = p.Loading;
        c.Slide = p.Slide;
        // Title and tagline go in one list, so that they can be handled together.
        c.TITLE = new List<GameObject> { p.Title.gameObject, p.Tagline.gameObject };
    }
}
