/*
 * Drives the leaderboard, account and run screens into chosen states and checks that the desktop
 * can draw each one. A single board serves the whole test: it is seeded once with twelve scored
 * accounts, and the later scenes rely on those names, ranks and session tokens. Each scene gets
 * its own host and preferences, is stepped without a window until its answer or error has arrived,
 * and only then goes to Shoot, which runs the desktop on that same engine. For account errors the
 * order is Fill, ConfirmUntilError, then the picture.
 */
using Trilane.Desktop;
using Trilane.Game.Online;
using Trilane.Game.Scenes.Account;
using Trilane.Game.Scenes.LeaderBoard;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Desktop;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Online;

/// <summary>
/// The leaderboard and account screens drawn in the real window under Xvfb: each scene is brought
/// to its state headlessly on the real service, then the desktop draws it and saves the frame.
/// Set TRILANE_SHOTS to a folder to keep the pictures.
/// </summary>
[Collection("Scenes")]
public sealed class OnlineScreenshotTests : IDisposable
{
    readonly OnlineBoard board = new();
    readonly List<TempPrefs> stores = new();
    readonly string folder = Environment.GetEnvironmentVariable("TRILANE_SHOTS") is { Length: > 0 } keep
        ? Directory.CreateDirectory(keep).FullName
        : Directory.CreateTempSubdirectory("trilane-shots-").FullName;

    /// <summary>
    /// The board goes first because disposing it disposes the hosts it made, and those hosts were
    /// given the preference stores.
    /// </summary>
    public void Dispose()
    {
        board.Dispose();
        foreach (var s in stores) s.Dispose();
    }

    TempPrefs Prefs()
    {
        var p = TempPrefs.Create();
        stores.Add(p);
        return p;
    }

    /// <summary>
    /// The desktop takes over the host's live engine for three frames, so the scene moves on
    /// slightly before it is saved. The colour count makes a blank or nearly flat picture fail even
    /// when the run exits with 0.
    /// </summary>
    void Shoot(HeadlessHost host, string name)
    {
        string path = Path.Combine(folder, name + ".png");
        int code = new DesktopHost(host.Engine, new CommandLineOptions { Frames = 3, Screenshot = path }).Run();
        Assert.Equal(0, code);
        var png = PngImage.Read(File.ReadAllBytes(path));
        Assert.Equal(1280, png.Width);
        Assert.True(png.DistinctColours() > 100, $"{name}: only {png.DistinctColours()} colours");
    }

    /// <summary>
    /// Sends no backspaces, so this helper does not clear text a field already holds.
    /// </summary>
    static void Fill(HeadlessHost host, string name, string password)
    {
        host.Click("Username").Step();
        host.Type(name).Step();
        host.Click("BoxPassword").Step();
        host.Type(password).Step();
    }

    /// <summary>
    /// Waits for the error box and for the form to accept touches again. An attempt that succeeds
    /// shows no error, so it fails here once 20 seconds of engine time run out.
    /// </summary>
    static void ConfirmUntilError(HeadlessHost host)
    {
        host.Click("Bt_Go").Step();
        Assert.True(OnlineBoard.StepUntil(host, () => host.Object("ErrorBox").activeSelf && host.Get<Register>().CanTouch));
        // Let the tab marker finish its slide.
        host.Step(30);
    }

    [SkippableFact]
    public void TheLeaderboardAndEachAccountModeWithAnErrorLookRight()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests under xvfb-run -a to open a window");
        string[] names = { "Nova", "Blaze", "Rook", "Vex", "Juniper", "Kite", "Orion", "Pixel", "Zed", "Mara", "Finn", "Luna" };
        var tokens = new Dictionary<string, string>();
        // Scores fall by 530 from 9800, so rank is index plus one: Rook, at index 2, has 8740 and
        // must show as #3.
        for (int i = 0; i < names.Length; i++) tokens[names[i]] = board.Entry(names[i], 9800 - i * 530);

        var lbPrefs = Prefs();
        lbPrefs.SetString(PrefKeys.PlayerRegistred, "Rook");
        var lb = board.Host(lbPrefs, LeaderBoardScene.Name);
        // The position alone is not enough: waiting for zero tasks keeps the picture from catching
        // the scene still working.
        Assert.True(OnlineBoard.StepUntil(lb, () => lb.Get<Label>("PositionText").text == "#3" && lb.Engine.Scheduler.TaskCount == 0));
        Shoot(lb, "leaderboard");
        lb.TabTo("LoadMore");
        Shoot(lb, "leaderboard-keyboard");

        var create = board.Host(Prefs(), AccountScene.Name);
        create.Step();
        Fill(create, "Nova", "letters");
        ConfirmUntilError(create);
        Assert.Equal(Trilane.Game.Scenes.Localized.Get("ErrorUsernameAlreadyTaken")[0], create.Get<Label>("errorTxt").text);
        Fill(create, "newname", "secr");
        create.Step(5);
        Shoot(create, "account-create");

        var login = board.Host(Prefs(), AccountScene.Name);
        login.Step();
        login.Click("Bt_Login").Step();
        Fill(login, "Nobody", "letters");
        ConfirmUntilError(login);
        Shoot(login, "account-login");

        var changePrefs = Prefs();
        changePrefs.SetString(PrefKeys.PlayerRegistred, "Pixel");
        // The password preference holds the session token. The account's typed password is "pw",
        // so "wrong" is refused below.
        changePrefs.SetString(PrefKeys.Password, tokens["Pixel"]);
        var change = board.Host(changePrefs, AccountScene.Name);
        change.Step();
        Fill(change, "Pixie", "wrong");
        ConfirmUntilError(change);
        Shoot(change, "account-change");

        var runPrefs = Prefs();
        runPrefs.SetInt(PrefKeys.Control, 1);
        runPrefs.SetString(PrefKeys.PlayerRegistred, "Kite");
        runPrefs.SetString(PrefKeys.Password, tokens["Kite"]);
        runPrefs.SetInt(PrefKeys.Record, 99999);
        var run = board.Host(runPrefs, "Level");
        run.StepSeconds(1);
        // Ends the run at once. The board takes the uploaded score without a replay because it was
        // built with verifyRuns off.
        run.Get<Trilane.Game.Run.MovePlayer>().Energy = 0;
        Assert.True(OnlineBoard.StepUntil(run, () => run.Get<Label>("LeaderBoard").text.StartsWith('#')));
        Shoot(run, "run-rank");

        // With the keyboard, in Italian: the ring around the password field, which takes the
        // typing again once an error has emptied it (the name stays).
        var keysPrefs = Prefs();
        keysPrefs.SetInt(PrefKeys.Lang, 1);
        var keys = board.Host(keysPrefs, AccountScene.Name);
        keys.Step();
        keys.TypeKeys("tastiera").PressKey("tab").Step().TypeKeys("abc");
        Assert.Equal("BoxPassword", keys.FocusedName());
        keys.Step(30);
        Shoot(keys, "account-keyboard-password");
        // Completes "abc1", whose digit brings up the password error; index 1 picks the Italian
        // text, matching the Lang preference.
        keys.TypeKeys("1").PressKey("enter").Step();
        Assert.Equal(Trilane.Game.Scenes.Localized.Get("ErrorPasswordNumbers")[1], keys.Get<Label>("errorTxt").text);
        Assert.Equal("BoxPassword", keys.FocusedName());
        keys.Step(30);
        Shoot(keys, "account-keyboard-error-it");

        // The longest of the account's error texts, in Italian, in its box.
        var unsafePrefs = Prefs();
        unsafePrefs.SetInt(PrefKeys.Lang, 1);
        // Built directly because board.Host would point it at the local board. The board therefore
        // does not own this host, and it is disposed by hand below.
        var insecure = new HeadlessHost(Trilane.Game.Scenes.GameScenes.Create(new Trilane.Game.Scenes.GameSetup { Online = board.Online.At("http://192.0.2.7:5080/") }), unsafePrefs);
        insecure.Load(AccountScene.Name).Step();
        Fill(insecure, "lontano", "lettere");
        ConfirmUntilError(insecure);
        Assert.Equal(Trilane.Game.Scenes.Localized.Get("ErrorInsecureBoard")[1], insecure.Get<Label>("errorTxt").text);
        Shoot(insecure, "account-insecure-it");
        insecure.Dispose();

        var done = board.Host(Prefs(), AccountScene.Name);
        done.Step();
        Fill(done, "Newcomer", "letters");
        done.Click("Bt_Go").Step();
        Assert.True(OnlineBoard.StepUntil(done, () => done.Get<Register>().CanGoHome));
        // CanGoHome can be true before the button takes clicks, so time passes before that is
        // asserted.
        done.StepSeconds(1.2f);
        Assert.True(done.IsClickable("Bt_GoHome"));
        Shoot(done, "account-done");
    }
}
