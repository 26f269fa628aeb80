using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Desktop;

public static class Program
{
    /// <summary>The largest web answer the game reads: many times its biggest page of the board.</summary>
    public const long GameAnswerBytes = 4L * 1024 * 1024;

    /// <summary>What --version prints: the game's name and the version it was built with.</summary>
    public static string VersionLine => "Trilane " + GameBuild.Current.FullVersion;

    public static int Main(string[] args)
    {
        StartupMarks.Mark("main");
        var parsed = CommandLine.Parse(args, SceneNames(), Environment.CurrentDirectory);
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
        if (options.Version)
        {
            Console.WriteLine(VersionLine);
            return 0;
        }

        // A record to watch is checked before anything is made; headless, the check is all.
        Trilane.Game.Replay.RunRecord? replay = null;
        if (options.Replay != null && ReplayCommand.Prepare(options, out replay) is int replayed) return replayed;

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
        // Without a window nothing waits on a first picture.
        var firstPicture = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (options.Headless) firstPicture.TrySetResult();
        // From here on SIGTERM and Ctrl+C end the game as its own quit does.
        using var signals = new Trilane.Leaderboard.StopSignals();
        using var start = new BackgroundStart(options, dataDir, log, lockProblem, firstPicture.Task, replay);
        try
        {
            int code = options.Headless
                ? RunHeadless(start.Engine.GetAwaiter().GetResult(), options, log, signals)
                : new DesktopHost(start.Engine, log, options)
                {
                    FirstPictureShown = () => firstPicture.TrySetResult(),
                    StopRequested = () => signals.Requested,
                }.Run();
            if (signals.Signal is string signal) log.Write($"{signal} received: the game ends");
            // The scene is left as a scene change leaves it, so what it holds in memory is stored
            // before the store closes (with the board, as this method's usings end).
            if (start.Engine.IsCompletedSuccessfully) start.Engine.Result.Shutdown();
            return code;
        }
        finally
        {
            // A start that ended before its first picture (no window, a fault) lets go of what waits for it.
            firstPicture.TrySetCanceled();
        }
    }

    /// <summary>The scene names, read only when a scene is named: the scenes' assembly need not load before the window.</summary>
    static IEnumerable<string> SceneNames()
    {
        foreach (var name in GameScenes.Create().Names) yield return name;
    }

    static int RunHeadless(Engine engine, CommandLineOptions options, GameLog log, Trilane.Leaderboard.StopSignals signals)
    {
        var script = new ScriptedInput(engine, options, autopilot: true);
        var loop = new HostLoop(engine) { BeforeFrame = script.BeforeFrame };
        int ran = loop.Run(options.Frames ?? CommandLineOptions.DefaultHeadlessFrames, stop: () => signals.Requested);
        log.Write($"headless run ended after {ran} frames in scene \"{engine.SceneName}\"");
        return 0;
    }
}
