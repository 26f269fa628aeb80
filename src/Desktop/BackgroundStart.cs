using Trilane.Desktop.Rendering;
using Trilane.Game.Replay;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.MainMenu;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Desktop;

/// <summary>
/// The part of the start the window need not wait for, on a thread of its own begun as soon as
/// the data folder is locked: the log file, the code warm-up, the fonts, the preferences store
/// (and the wallet's repair), the leaderboard (on a second thread) and the engine with its
/// first scene. The main thread meanwhile opens the window; it waits only for the engine.
/// </summary>
public sealed class BackgroundStart : IDisposable
{
    readonly CommandLineOptions options;
    readonly string dataDir;
    readonly GameLog log;
    readonly string? lockProblem;
    readonly Task firstPicture;
    readonly TaskCompletionSource<Engine> engine = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly Thread thread;
    readonly RunRecord? replay;
    RunArchive? runs;
    Task<EmbeddedLeaderboard>? board;
    PreferenceStore? store; // closed by Dispose (after the thread that opened it has ended), storing what is on its way

    /// <param name="firstPicture">Completes once the window's first picture is out (at once without a window).</param>
    /// <param name="replay">A checked record the first scene plays (the command line's --replay).</param>
    public BackgroundStart(CommandLineOptions options, string dataDir, GameLog log, string? lockProblem, Task firstPicture, RunRecord? replay = null)
    {
        this.replay = replay;
        this.options = options;
        this.dataDir = dataDir;
        this.log = log;
        this.lockProblem = lockProblem;
        this.firstPicture = firstPicture;
        thread = new Thread(Run) { IsBackground = true, Name = "start" };
        thread.Start();
    }

    /// <summary>The engine with its first scene loaded.</summary>
    public Task<Engine> Engine => engine.Task;

    void Run()
    {
        try
        {
            // A headless run records no profile: it would be a thin one for the window's next start.
            JitWarmUp.Start(options.Headless ? null : dataDir, options.StartScene, firstPicture);
            log.OpenFile(Path.Combine(dataDir, "trilane.log"));
            if (lockProblem != null) log.Write($"the data folder {dataDir} cannot be locked ({lockProblem}); a second copy of the game would not be stopped");
            // The fonts rasterise on worker threads until the window can take them.
            if (!options.Headless) FontSet.Preload();
            // The leaderboard needs neither the store nor the window, and the first picture does
            // not need it: its address is chosen now, and the service, heavy to start, starts
            // once that picture is out.
            board = Task.Run(() => EmbeddedLeaderboard.Start(options.Leaderboard, dataDir, log, firstPicture, options.MaintenanceConsole));
            // The session's values, stored by a writer thread of their own: no frame waits on the disk.
            var opened = store = new PreferenceStore(SqlitePreferences.Open(dataDir, log), log);
            CoinWallet.Repair(opened, log);
            StartupMarks.Mark("prefs");
            var leaderboard = board.GetAwaiter().GetResult();
            // A fault in one component is logged and the game goes on, rather than closing on the player.
            // Every finished run is kept in the data folder, or where the command line says.
            runs = new RunArchive(options.SaveRun ?? Path.Combine(dataDir, RunArchive.DefaultFileName), log, Path.Combine(dataDir, RunArchive.BestFileName));
            var made = new Engine(GameScenes.Create(leaderboard.Setup with { Runs = runs }), opened, log, options.Seed)
            {
                Shell = new XdgShell(log),
                ContainErrors = true,
                // The game reads pages of the board, never the whole of it: a peer that sends
                // more than this is refused long before it could fill the memory.
                // Requests made while the game's own service starts wait for it.
                // The maintenance console reads the whole board for its backup, so it keeps the
                // client's own, larger cap.
                Web = options.MaintenanceConsole
                    ? new HttpWebClient { SendAfter = leaderboard.Started }
                    : new HttpWebClient { MaxAnswerBytes = Program.GameAnswerBytes, SendAfter = leaderboard.Started },
            };
            StoredGraphics.Restore(opened, made.Quality);
            if (replay != null) RunWatch.StartNow(made, replay, MenuScene.Name);
            else made.LoadSceneNow(options.StartScene);
            StartupMarks.Mark("scene");
            engine.SetResult(made);
        }
        catch (Exception e)
        {
            // The main thread meets the fault where it waits, as if it had run this itself.
            engine.TrySetException(e);
        }
    }

    /// <summary>Waits for the start to finish (a window that failed returns before it), then closes the leaderboard and the store.</summary>
    public void Dispose()
    {
        thread.Join();
        // The last run's file is being written: a closing game waits for it, a little.
        runs?.Written.Wait(TimeSpan.FromSeconds(2));
        try { board?.GetAwaiter().GetResult().Dispose(); }
        catch (Exception) { /* it never started: there is nothing to close */ }
        store?.Dispose();
    }
}
