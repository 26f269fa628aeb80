using Trilane.Desktop.Rendering;
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Desktop;

public static class Program
{
    /// <summary>The largest web answer the game reads: many times its biggest page of the board.</summary>
    public const long GameAnswerBytes = 4L * 1024 * 1024;

    public static int Main(string[] args)
    {
        StartupMarks.Mark("main");
        var scenes = GameScenes.Create();
        var parsed = CommandLine.Parse(args, scenes.Names, Environment.CurrentDirectory);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"Trilane: {parsed.Error}; try --help");
            return 2;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        // What the window needs is checked before anything is made: each failure is one line, not a crash.
        if (!options.Headless)
        {
            if (options.Screenshot != null && ScreenshotPath.Prepare(options.Screenshot) is string shotProblem)
            {
                Console.Error.WriteLine($"Trilane: the screenshot {options.Screenshot} cannot be written ({shotProblem})");
                return 1;
            }
            if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is string noWindow)
            {
                Console.Error.WriteLine($"Trilane: cannot open the game's window: {noWindow}; {DisplayCheck.Advice}");
                return 1;
            }
            // The fonts rasterise on worker threads from now until the window can take them.
            FontSet.Preload();
        }

        string dataDir;
        try { dataDir = DataFolder.Prepare(options.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Trilane: the data folder cannot be created ({e.Message})");
            return 1;
        }

        // One game per data folder: a second copy would work from values the first keeps changing.
        using var folderLock = DataFolder.Lock(dataDir, out bool busy, out string? lockProblem);
        if (busy)
        {
            Console.Error.WriteLine($"Trilane: the game is already running with the data folder {dataDir}; close it, or start this copy with --data-dir and another folder");
            return 1;
        }
        // Without a window nothing waits on a first picture.
        var firstPicture = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (options.Headless) firstPicture.TrySetResult();
        JitWarmUp.Start(dataDir, options.Scene ?? GameScenes.First, firstPicture.Task);

        using var log = new GameLog();
        log.OpenFile(Path.Combine(dataDir, "trilane.log"));
        if (lockProblem != null) log.Write($"the data folder {dataDir} cannot be locked ({lockProblem}); a second copy of the game would not be stopped");
        StartupMarks.Mark("log");
        // The store opens on its own thread: its first use costs tens of milliseconds, and the
        // window need not wait for it (see WindowChoice).
        var opening = Task.Run(() =>
        {
            var opened = SqlitePreferences.Open(dataDir, log);
            CoinWallet.Repair(opened, log);
            StartupMarks.Mark("prefs");
            return opened;
        });
        using var closePrefs = new DisposeLater<IPreferences>(opening);
        // The leaderboard needs neither the store nor the window: it starts at the same time.
        var boardStarting = Task.Run(() => EmbeddedLeaderboard.Start(options.Leaderboard, dataDir, log));
        using var closeBoard = new DisposeLater<EmbeddedLeaderboard>(boardStarting);
        // The window is made with the anti-aliasing mirrored beside the store, so it need not wait for it.
        var windowChoice = options.Headless ? null : new WindowChoice(dataDir, log);
        int? knownAntiAliasing = windowChoice?.Mirrored;
        Task<Engine>? ready = null;
        try
        {
            // The store and the first scene get ready while the window opens: nothing in them
            // touches the window, and the window waits for them before its first frame.
            ready = Task.Run(() =>
            {
                var prefs = opening.GetAwaiter().GetResult();
                windowChoice?.Follow(prefs.GetInt(PrefKeys.AA));
                var board = boardStarting.GetAwaiter().GetResult();
                // A fault in one component is logged and the game goes on, rather than closing on the player.
                var made = new Engine(GameScenes.Create(board.Setup), prefs, log, options.Seed)
                {
                    Shell = new XdgShell(log),
                    ContainErrors = true,
                    // The game reads pages of the board, never the whole of it: a peer that sends
                    // more than this is refused long before it could fill the memory.
                    Web = new HttpWebClient { MaxAnswerBytes = GameAnswerBytes },
                };
                made.LoadSceneNow(options.Scene ?? GameScenes.First);
                StartupMarks.Mark("scene");
                return made;
            });
            if (!options.Headless)
            {
                int antiAliasing = knownAntiAliasing ?? opening.GetAwaiter().GetResult().GetInt(PrefKeys.AA);
                return new DesktopHost(ready, antiAliasing, log, options)
                {
                    WindowChoice = windowChoice,
                    FirstPictureShown = () => firstPicture.TrySetResult(),
                }.Run();
            }
            return RunHeadless(ready.GetAwaiter().GetResult(), options, log);
        }
        finally
        {
            // A window that failed to open returns before the game was ready: let it finish first.
            try { ready?.Wait(); } catch (AggregateException) { }
        }
    }

    /// <summary>Closes what a start-up task made once it is made, on every way out of the start.</summary>
    sealed class DisposeLater<T>(Task<T> making) : IDisposable where T : class
    {
        public void Dispose()
        {
            try { (making.GetAwaiter().GetResult() as IDisposable)?.Dispose(); }
            catch (Exception) { /* it was never made: there is nothing to close */ }
        }
    }

    static int RunHeadless(Engine engine, CommandLineOptions options, GameLog log)
    {
        {
            var script = new ScriptedInput(engine, options, autopilot: true);
            var loop = new HostLoop(engine) { BeforeFrame = script.BeforeFrame };
            int ran = loop.Run(options.Frames ?? CommandLineOptions.DefaultHeadlessFrames);
            log.Write($"headless run ended after {ran} frames in scene \"{engine.SceneName}\"");
            return 0;
        }
    }
}
