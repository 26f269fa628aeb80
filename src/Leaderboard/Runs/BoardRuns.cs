using Microsoft.Extensions.Logging;
using Trilane.Leaderboard.Http;
using Trilane.Leaderboard.Storage;

namespace Trilane.Leaderboard.Runs;

/// <summary>
/// A board's checked runs as the service runs them: the kept runs' reads, the replays, and at
/// start the operator's choice about the scores no run proves (set aside, or put back).
/// </summary>
public sealed class BoardRuns : IDisposable
{
    readonly IBoardStore store;
    readonly LeaderboardSettings settings;

    BoardRuns(IBoardStore store, LeaderboardSettings settings)
    {
        this.store = store;
        this.settings = settings;
        Store = new RunStore(settings);
        Verifier = new RunVerifier(settings);
    }

    public RunStore Store { get; }
    public RunVerifier Verifier { get; }

    public static async Task<BoardRuns> OpenAsync(IBoardStore store, LeaderboardSettings settings, Action<string> notice, CancellationToken ct)
    {
        if (settings.RunsNotice() is string said) notice(said);
        if (store is IRunBoard board)
        {
            if (settings.HideUnverified)
            {
                int hidden = await board.SetAsideUnprovenAsync(ct);
                if (hidden > 0) notice($"leaderboard: set aside the scores of {hidden} entries that no checked run proves (UnverifiedEntries is \"hide\"); they stay at 0 until their owners' next checked runs");
            }
            else
            {
                int back = await board.PutBackAsync(ct);
                if (back > 0) notice($"leaderboard: put back the set-aside scores of {back} entries (UnverifiedEntries is \"show\")");
            }
        }
        return new BoardRuns(store, settings);
    }

    public RunRoutes Routes(ILogger logger) => new(store, Store, Verifier, settings, logger);

    public void Dispose()
    {
        Verifier.Dispose();
        Store.Dispose();
    }
}
