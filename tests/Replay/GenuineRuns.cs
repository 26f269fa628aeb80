using Trilane.Game.Replay;

namespace Trilane.Tests.Replay;

/// <summary>A few genuine recorded runs, played once for a whole test class: one with a bought continuation and a pause.</summary>
public sealed class GenuineRuns
{
    public GenuineRuns()
    {
        for (int seed = 1; seed < 200 && Eventful == null; seed++)
        {
            var (record, player) = RestlessPlayer.PlayTraced(seed, Pace.Jittered);
            if (record == null) continue;
            var did = player.Actions.Select(a => a.Action).ToHashSet();
            if (did.Contains("buy") && did.Contains("pause") && did.Contains("lane key"))
            {
                Eventful = record;
                Actions = player.Actions;
                Trace = player.Trace;
                Seed = seed;
            }
        }
        Assert.NotNull(Eventful);
    }

    /// <summary>A run with lane keys, a pause and a bought continuation, and what the player did when.</summary>
    public RunRecord? Eventful { get; }
    public List<(int Frame, string Action)> Actions { get; } = new();
    public List<string> Trace { get; } = new();
    public int Seed { get; }

    public int FirstFrameOf(string action) => Actions.First(a => a.Action == action).Frame;
}
