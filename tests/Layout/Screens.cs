/*
 * Brings a headless host to any of the named screens and hands it over ready to be inspected. Open
 * seeds a temporary store to suit the name, builds the scenes and the host on it, sets the window
 * size, and lets Reach load a scene and click its way to the state. The order matters: preferences
 * and size are in place before the first scene loads, and the layout is refreshed after the last
 * click. The caller owns the Opened it gets, while the board is shared and keeps the rows added to
 * it.
 */
using System.Numerics;
using Trilane.Game.Menu;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Game.Track;
using Trilane.Platform;
using Trilane.Tests.Online;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Layout;

/// <summary>
/// Every screen a player meets, each brought to the state named, in a headless host whose
/// window has the given size: the shipped scenes, clicked through the hit test as a player would.
/// </summary>
public static class Screens
{
    /// <summary>
    /// These names steer the code below as well as labelling the cases: one that begins with
    /// "account" gets no registered player, and one that begins with "run" is sought in the Level
    /// scene. A new name needs its own case in Reach and its own places in ScreenLayoutTests.
    /// </summary>
    public static readonly string[] Names =
    {
        "start", "language", "language picked", "menu", "info", "info contact note", "news", "win", "shop", "shop skins", "shop terrains", "shop detail",
        "settings", "exit question", "leaderboard", "account", "account log in", "run", "run paused", "run resume countdown",
        "run offer", "run countdown", "run over", "guide", "guide step", "console", "free flight", "free flight paused",
    };

    /// <summary>The window sizes every screen must hold at.</summary>
    public static readonly (int W, int H)[] Sizes = { (1280, 720), (1280, 500), (800, 600), (1920, 1080), (2560, 1080) };

    /// <summary>A screen brought to its state; disposing it closes the host and its store.</summary>
    public sealed class Opened(HeadlessHost host, TempPrefs prefs) : IDisposable
    {
        public HeadlessHost Host { get; } = host;

        public void Dispose()
        {
            // The host was built on the store, so it closes first.
            Host.Dispose();
            prefs.Dispose();
        }
    }

    /// <summary>
    /// Throws if the state cannot be reached; otherwise the caller must dispose the result.
    /// </summary>
    public static Opened Open(string name, (int W, int H) size, int language, OnlineBoard board)
    {
        var prefs = TempPrefs.Create();
        // These three screens get a store with nothing in it but the language number, as for a
        // player who has yet to choose.
        bool fresh = name is "start" or "language" or "language picked";
        if (!fresh)
        {
            prefs.SetString(PrefKeys.HadLanguage, "true");
            // The account screens do without a player's name; the others belong to a registered
            // player.
            if (!name.StartsWith("account")) prefs.SetString(PrefKeys.PlayerRegistred, "Ada");
            prefs.SetInt(PrefKeys.Control, 1);
            CoinWallet.Write(prefs, 5000);
        }
        prefs.SetInt(PrefKeys.Lang, language);
        var scenes = GameScenes.Create(board.Setup);
        // The run's track stays empty: what comes down the lanes would only add noise.
        var level = scenes.Find("Level")!;
        // Registers Level again under its own name and index. The variable still holds the scene
        // found before, so the new builder runs the shipped one and does not call itself; the
        // pause comes after it because the SpawnManager must exist first.
        scenes.Register(level.Name, level.BuildIndex, e => { level.Build(e); e.FindComponent<SpawnManager>()!.pause = true; });
        // At 60 frames a second, Step(30) is half a second of play and 0.8 s is about 48 frames.
        var host = new HeadlessHost(scenes, prefs, frameTime: 1f / 60f);
        // Set before Reach, so that the hit test behind its clicks works at this size and not at a
        // default one.
        host.Input.ScreenSize = new Vector2(size.W, size.H);
        var opened = new Opened(host, prefs);
        // When a click or an assertion fails, the caller has no Opened to dispose yet, so host and
        // store are closed here and the failure goes on with its stack trace.
        try { Reach(name, host, board); }
        catch { opened.Dispose(); throw; }
        // The last step may have moved or shown something; the rules read rectangles, which have
        // to be current.
        host.Engine.Ui.RefreshLayout();
        return opened;
    }

    static void Seconds(HeadlessHost h, float s) => h.StepSeconds(s);
    /// <summary>
    /// The extra frame lets the click take effect before the next action looks for its control.
    /// </summary>
    static void Click(HeadlessHost h, string control) => h.Click(control).Step();

    /// <summary>
    /// Screens with a scene of their own return from the first switch, the runs from the block
    /// after it, and what remains starts from the menu.
    /// </summary>
    static void Reach(string name, HeadlessHost h, OnlineBoard board)
    {
        switch (name)
        {
            case "start": h.Load("Start"); return;
            case "language": h.Load("Cf_Language").Step(); return;
            case "language picked": h.Load("Cf_Language").Step(); Click(h, "Bt_Italian"); return;
            case "account": h.Load("Account").Step(); return;
            case "account log in": h.Load("Account").Step(); Click(h, "Bt_Login"); Seconds(h, 0.5f); return;
            case "leaderboard":
                // The board outlives this host, so the rows are added once. The scores fall by 37
                // from 1000 to 593, which puts runner0, the row waited for below, ahead of the
                // other eleven.
                if (board.Entry("runner0") == null)
                    for (int i = 0; i < 12; i++) board.Entry($"runner{i}", 1000 - i * 37);
                h.Load("LeaderBoard").Step();
                // The rows, then the check for more after the full page.
                Assert.True(OnlineBoard.StepUntil(h, () => h.Engine.Objects.Any(o => o.GetComponent<Label>() is { } l && l.text.Contains("runner0"))
                    && h.Engine.Scheduler.TaskCount == 0), "the board never showed");
                Seconds(h, 0.5f);
                return;
            case "console": h.Load("Manage").Step(); return;
            case "guide": h.Load("Tutorial").Step(); return;
            case "guide step": h.Load("Tutorial").Step(); Click(h, "Bt_StartTutorial"); Seconds(h, 2); return;
            case "free flight": h.Load("Free").Step(30); return;
            case "free flight paused": h.Load("Free").Step(30); Click(h, "Bt_Pause"); return;
        }
        if (name.StartsWith("run"))
        {
            h.Load("Level").Step(30);
            // Plain "run" has no case: Level after its 30 frames is already that screen.
            switch (name)
            {
                case "run paused": Click(h, "Bt_Pause"); break;
                case "run resume countdown": Click(h, "Bt_Pause"); Click(h, "Bt_ResumeCountdown"); h.Step(10); break;
                // All three need the run to have reached its decision. The offer stays there,
                // while the other two answer it and run ten frames more. A decision that does not
                // come within the limit of 200 fails the assertion.
                case "run offer" or "run countdown" or "run over":
                    h.PressKey("a").Step(30);
                    h.PressKey("a").Step();
                    Assert.True(h.StepUntil(() => h.Get<MovePlayer>().IsInDecision, 200));
                    if (name == "run countdown") { Click(h, "Bt_Buy"); h.Step(10); }
                    if (name == "run over") { Click(h, "Bt_NoContinue"); h.Step(10); }
                    break;
            }
            return;
        }
        // The menu and its panels.
        h.Load("Game").Step();
        switch (name)
        {
            case "menu": break;
            case "info": Click(h, "Bt_Info"); Seconds(h, 0.8f); break;
            case "info contact note":
                // No program to open the mail with: the panel says so.
                h.Engine.Shell = new XdgShell(h.Log, "/nonexistent/opener");
                // The shell has been replaced before Bt_Mail is clicked, so the click meets an
                // opener that does not exist.
                Click(h, "Bt_Info"); Seconds(h, 0.8f); Click(h, "Bt_Mail"); h.Step();
                Assert.True(h.Object("ContactNote").activeInHierarchy);
                break;
            case "news":
                Click(h, "Bt_News"); Seconds(h, 0.8f);
                // The news comes from the board's service, so this waits for a state and not for a
                // fixed number of frames.
                Assert.True(OnlineBoard.StepUntil(h, () => h.Get<Trilane.Game.Online.TimeLine>().IsAtStart), "the news never came");
                Seconds(h, 0.6f);
                break;
            // Opened by a direct call with its amount, without a click.
            case "win": h.Get<Ui>().WinPanel(250); Seconds(h, 0.8f); break;
            case "shop": Click(h, "Bt_shop"); Seconds(h, 0.8f); break;
            case "shop skins": Click(h, "Bt_shop"); Seconds(h, 0.8f); Click(h, "Bt_TabSkin"); Seconds(h, 0.3f); break;
            case "shop terrains": Click(h, "Bt_shop"); Seconds(h, 0.8f); Click(h, "Bt_TabTerrain"); Seconds(h, 0.3f); break;
            // The order is fixed: clicks go through the hit test, so the shop must be open before
            // its tab, and the tab before Skin3.
            case "shop detail": Click(h, "Bt_shop"); Seconds(h, 0.8f); Click(h, "Bt_TabSkin"); Seconds(h, 0.3f); Click(h, "Skin3"); Seconds(h, 0.3f); break;
            case "settings": Click(h, "Bt_Settings"); Seconds(h, 0.8f); break;
            case "exit question": h.PressKey("escape").Step(); Seconds(h, 0.6f); break;
            // A misspelt name ends here, and Open closes the host on the way out.
            default: throw new ArgumentException($"no screen \"{name}\"", nameof(name));
        }
    }
}
