using System.Globalization;

namespace Trilane.Leaderboard.Connections;

/// <summary>
/// Fits the connection caps into the open-file limit, so the process never runs out of
/// descriptors. That matters beyond refused connections: the runtime needs a descriptor to
/// start a thread, and a thread it cannot start is reported as out of memory and ends the
/// process. Every open connection is one descriptor; the rest of the process (the runtime, its
/// assemblies, the board's files or database connections, the log) is what is open at start
/// plus a headroom for what opens later.
/// </summary>
public static class FileBudget
{
    /// <summary>Descriptors kept beside the connections for what the process opens after the check: assemblies loaded later, the board's reader connections (two files each), short-lived thread start-ups.</summary>
    public const int Headroom = 256;

    /// <summary>What is assumed open at start where the system does not list it.</summary>
    public const int AssumedInUse = 256;

    /// <summary>The caps as they will run, the soft limit to raise to (null: leave it), and one warning line when the caps were lowered.</summary>
    public sealed record Plan(int MaxConnections, int MaxConnectionsPerAddress, long? RaiseSoftTo, string? Warning);

    /// <summary>
    /// The plan for the requested caps under a soft and hard limit with <paramref name="reserved"/>
    /// descriptors kept for the rest of the process. Throws <see cref="InvalidOperationException"/>
    /// with a clear line when not even <see cref="LeaderboardSettings.MinConnections"/> fit.
    /// </summary>
    public static Plan Fit(int maxConnections, int maxPerAddress, long soft, long hard, long reserved)
    {
        long needed = reserved + maxConnections;
        if (needed <= soft) return new Plan(maxConnections, maxPerAddress, null, null);
        // Raise the soft limit only as far as needed: a host (the game) may not want more.
        long? raise = hard > soft ? Math.Min(hard, needed) : null;
        long limit = raise ?? soft;
        if (needed <= limit) return new Plan(maxConnections, maxPerAddress, raise, null);
        long room = limit - reserved;
        if (room < LeaderboardSettings.MinConnections)
        {
            throw new InvalidOperationException(
                $"the open-file limit ({N(limit)}) leaves room for {N(Math.Max(0, room))} connections beside the {N(reserved)} descriptors the service itself may use, "
                + $"and it needs room for at least {LeaderboardSettings.MinConnections}; raise the limit (ulimit -n, or LimitNOFILE= for a systemd service) to at least {N(reserved + LeaderboardSettings.MinConnections)}");
        }
        int fitted = (int)room;
        int perAddress = Math.Min(maxPerAddress, fitted);
        string perAddressNote = perAddress < maxPerAddress ? $" and MaxConnectionsPerAddress from {N(maxPerAddress)} to {N(perAddress)}" : "";
        string warning = $"warning: the open-file limit ({N(limit)}) is too small for MaxConnections {N(maxConnections)}: lowered MaxConnections to {N(fitted)}{perAddressNote}, "
            + $"so the service never runs out of descriptors; raise the limit (ulimit -n, or LimitNOFILE= for a systemd service) to at least {N(needed)} for the caps as set";
        return new Plan(fitted, perAddress, raise, warning);
    }

    /// <summary>
    /// The plan for this process now: its limit read, the soft one raised when that helps, the
    /// caps lowered to what fits (with <paramref name="warn"/> called once). Where the system has
    /// no such limit the caps stay as set.
    /// </summary>
    public static Plan Apply(int maxConnections, int maxPerAddress, int storeDescriptors, Action<string> warn)
    {
        if (OpenFileLimit.Read() is not var (soft, hard)) return new Plan(maxConnections, maxPerAddress, null, null);
        long reserved = (OpenFileLimit.CountOpen() ?? AssumedInUse) + Headroom + storeDescriptors;
        var plan = Fit(maxConnections, maxPerAddress, soft, hard, reserved);
        if (plan.RaiseSoftTo is long raise && !OpenFileLimit.TryRaise(raise))
            plan = Fit(maxConnections, maxPerAddress, soft, soft, reserved);
        if (plan.Warning != null) warn(plan.Warning);
        return plan;
    }

    static string N(long n) => n.ToString("N0", CultureInfo.InvariantCulture);
}
