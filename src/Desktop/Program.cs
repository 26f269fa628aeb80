using Trilane.Game.Scenes;
using Trilane.Platform;

namespace Trilane.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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

        string dataDir;
        try { dataDir = DataFolder.Prepare(options.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Trilane: the data folder cannot be created ({e.Message})");
            return 1;
        }

        using var log = new GameLog();
        log.OpenFile(Path.Combine(dataDir, "trilane.log"));
        var prefs = SqlitePreferences.Open(dataDir, log);
        using var closePrefs = prefs as IDisposable;
        using var board = EmbeddedLeaderboard.Start(options.Leaderboard, dataDir, log);
        // A fault in one component is logged and the game goes on, rather than closing on the player.
        var engine = new Engine(GameScenes.Create(board.Setup), prefs, log, options.Seed) { Shell = new XdgShell(log), ContainErrors = true };
        engine.LoadSceneNow(options.Scene ?? GameScenes.First);

        if (options.Headless)
        {
            int frames = options.Frames ?? CommandLineOptions.DefaultHeadlessFrames;
            var script = new ScriptedInput(engine, options, autopilot: true);
            int i = 0;
            for (; i < frames && !engine.QuitRequested; i++)
            {
                script.BeforeFrame(i + 1);
                engine.Step(1f / 60f);
            }
            log.Write($"headless run ended after {i} frames in scene \"{engine.SceneName}\"");
            return 0;
        }
        return new DesktopHost(engine, options).Run();
    }
}
