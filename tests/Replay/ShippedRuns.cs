using Trilane.Game.Replay;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Level;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Replay;

/// <summary>
/// Real runs of the shipped run scene with the shipped tuning, recorded as a player's game
/// records them: the autopilot steers for a while, then the runner steps off the right edge
/// (and, with coins in the wallet, buys the continuations it is offered until the wallet runs
/// dry or <paramref name="continues"/> are bought). A board counts these.
/// </summary>
public static class ShippedRuns
{
    static readonly Lazy<RunRecord> first = new(() => Play(seed: 1, seconds: 3));

    /// <summary>One short genuine run, played once per test process.</summary>
    public static RunRecord Short => first.Value;

    public static RunRecord Play(int seed, float seconds, int wallet = 0, int continues = 0)
    {
        var prefs = new MemoryPreferences();
        // The lane buttons' mode, as a game that has played a run before keeps it (a first run sets it and starts again).
        prefs.SetInt(PrefKeys.Control, 1);
        if (wallet > 0) CoinWallet.Write(prefs, wallet);
        using var host = new HeadlessHost(GameScenes.Create(new GameSetup()), prefs, seed: seed).Load(LevelScene.Name);
        var keeper = host.Get<RunRecorder>();
        var pilot = new Autopilot(host.Engine, Tuning.Default.LaneWidth);
        int steer = (int)(seconds * 60), bought = 0;
        for (int frame = 0; frame < 60 * 60 * 10 && keeper.Record == null; frame++)
        {
            var run = host.Get<MovePlayer>();
            if (run.IsInDecision && host.IsClickable("Bt_Buy"))
            {
                host.Click(bought++ < continues ? "Bt_Buy" : "Bt_NoContinue");
                // After a bought continuation the autopilot steers again for a moment.
                steer = frame + 120;
            }
            else if (frame < steer) pilot.BeforeFrame();
            else if (frame % 20 == 0) host.PressKey("d");
            host.Step();
        }
        Assert.NotNull(keeper.Record);
        return keeper.Record!;
    }

    public static byte[] File(RunRecord record) => RunRecordFile.Write(record);
}
