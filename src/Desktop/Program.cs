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
        // A fault in one component is logged and the game goes on, rather than closing on the player.
        var engine = new Engine(scenes, prefs, log, options.Seed) { Shell = new XdgShell(log), ContainErrors = true };
        engine.LoadSceneNow(options.Scene ?? GameScenes.First);

        if (options.Headless)
        {
            var script = new ScriptedInput(engine, options, autopilot: true);
            var loop = new HostLoop(engine) { BeforeFrame = script.BeforeFrame };
            int ran = loop.Run(options.Frames ?? CommandLineOptions.DefaultHeadlessFrames);
            log.Write($"headless run ended after {ran} frames in scene \"{engine.SceneName}\"");
            return 0;
        }
        return new DesktopHost(engine, options).Run();
    }
}
