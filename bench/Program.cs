namespace Trilane.Bench;

/// <summary>
/// Benchmarks, one subcommand each: `dotnet run -c Release --project bench -- engine`.
/// A new benchmark is a class in its own file and one line in the table below.
/// </summary>
public static class Program
{
    static readonly (string name, string about, Func<string[], int> run)[] commands =
    {
        ("engine", "frame cost per object and bytes allocated per frame of the headless engine loop", EngineBench.Run),
        ("run", "live objects, frame cost (median, p99, max), GC counts and bytes per frame of the run scene", RunSceneBench.Run),
        ("window", "the real frame of the run scene in a window, uncapped and at 60 fps, against a minimal raylib scene (xvfb-run -a)", WindowBench.Run),
        ("startup", "launch to first frame of the game against a minimal raylib program (xvfb-run -a)", StartupBench.Run),
        ("churn", "cost of making and removing objects per frame at 1,000, 10,000 and 100,000 objects", ChurnBench.Run),
        ("state", "the longest frame around a purchase and a wallet change in the menu's shop on the SQLite store, against frames without one", StateBench.Run),
        ("replay", "replay speed of recorded runs (seconds of play per second of processor time) and record size per minute of play", ReplayBench.Run),
        ("determinism", "a thousand seeded runs at three paces, each recorded and replayed twice to its exact outcome", DeterminismBench.Run),
        ("service", "leaderboard service requests per second at 10,000 and 1,000,000 entries against a trivial endpoint", ServiceBench.Run),
        ("connections", "a normal client's p99 while idle connections flood the leaderboard service past its caps, beside no attack, and the time to recover", ConnectionBench.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help") return Usage(0);
        // The startup bench launches this program in this mode as its baseline.
        if (args[0] == "startup-minimal") return StartupBench.Minimal(args[1..]);
        // The connections bench runs its attacker in a process of its own, in this mode.
        if (args[0] == ConnectionBench.AttackerMode) return ConnectionBench.Attacker(args[1..]);
        // The window bench starts itself in this mode for each fresh start's first frame.
        if (args[0] == "window-first") return WindowBench.FirstFrameOnly(args[1..]);
        foreach (var (name, _, run) in commands)
            if (name == args[0]) return run(args[1..]);
        Console.Error.WriteLine($"unknown benchmark \"{args[0]}\"");
        return Usage(2);
    }

    static int Usage(int code)
    {
        var w = code == 0 ? Console.Out : Console.Error;
        w.WriteLine("usage: dotnet run -c Release --project bench -- <benchmark> [options]");
        foreach (var (name, about, _) in commands) w.WriteLine($"  {name,-10} {about}");
        return code;
    }
}
