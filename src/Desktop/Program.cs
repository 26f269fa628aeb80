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
        JitWarmUp.Start();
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

        // What the window needs is checked before it is made: each failure is one line, not a crash.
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

        using var log = new GameLog();
        log.OpenFile(Path.Combine(dataDir, "trilane.log"));
        if (lockProblem != null) log.Write($"the data folder {dataDir} cannot be locked ({lockProblem}); a second copy of the game would not be stopped");
        var prefs = SqlitePreferences.Open(dataDir, log);
        CoinWallet.Repair(prefs, log);
        using var closePrefs = prefs as IDisposable;
        EmbeddedLeaderboard? board = null;
        Task<Engine>? ready = null;
        try
        {
            // The leaderboard and the first scene get ready while the window opens: nothing in
            // them touches the window, and the window waits for them before its first frame.
            ready = Task.Run(() =>
            {
                board = EmbeddedLeaderboard.Start(options.Leaderboard, dataDir, log);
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
                return made;
            });
            if (!options.Headless) return new DesktopHost(ready, prefs.GetInt(PrefKeys.AA), log, options).Run();
            return RunHeadless(ready.GetAwaiter().GetResult(), options, log);
        }
        finally
        {
            // A window that failed to open returns before the game was ready: let it finish first.
            try { ready?.Wait(); } catch (AggregateException) { }
            board?.Dispose();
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
