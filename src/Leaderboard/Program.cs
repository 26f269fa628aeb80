using Trilane.Leaderboard;
using Trilane.Leaderboard.Storage;

SqliteBoardStore.PrepareProcess();

// The service on its own: settings from leaderboard.json, TRILANE_LB_* and the command line.
LeaderboardSettings settings;
try
{
    settings = LeaderboardSettings.Load(args);
}
catch (Exception e) when (e is FileNotFoundException or InvalidDataException or FormatException or InvalidOperationException)
{
    Console.Error.WriteLine("trilane-leaderboard: " + e.Message);
    return 2;
}
if (settings.Problem() is string problem)
{
    Console.Error.WriteLine("trilane-leaderboard: " + problem);
    return 2;
}

// Taken from the start, so a signal that arrives while the store opens still stops the service.
using var signals = new StopSignals();
LeaderboardServer server;
try
{
    server = await LeaderboardServer.StartAsync(settings);
}
catch (Exception e)
{
    Console.Error.WriteLine("trilane-leaderboard: cannot start: " + e.Message);
    return 1;
}
await using (server)
{
    Console.WriteLine($"leaderboard listening on {server.BaseAddress} ({settings.Storage})");
    // With the console log on, the notices are already there as warnings.
    if (!settings.ConsoleLog) foreach (var notice in server.Notices) Console.Error.WriteLine("trilane-leaderboard: " + notice);
    // SIGTERM or Ctrl+C stops the service: what it has taken is answered, then it closes its
    // store and exits with 0.
    Console.WriteLine($"leaderboard stopping ({await signals.Stopped})");
}
return 0;
