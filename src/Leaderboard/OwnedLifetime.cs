using Microsoft.Extensions.Hosting;

namespace Trilane.Leaderboard;

/// <summary>
/// The server's host takes no signals of its own: whoever owns the process (the service's own
/// program, or the game that hosts the board) decides when it stops, and stops it by disposing it.
/// The framework's console lifetime would answer SIGTERM and Ctrl+C by stopping the board alone,
/// leaving a game that hosts it running on without it.
/// </summary>
sealed class OwnedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
