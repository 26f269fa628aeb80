namespace Trilane.Leaderboard;

/// <summary>
/// How many connections the service holds and how long it waits on them. Idle connections cost
/// the service a file descriptor each and nothing to the client, so they are capped per client
/// address and in all, and closed when they stall.
/// </summary>
public sealed partial class LeaderboardSettings
{
    /// <summary>Connections open at once, all clients together; past it a new connection is closed at once.</summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>Connections open at once from one client address (IPv6: one /64 network).</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>An idle connection (a new one that has sent nothing yet, or one between requests) is closed after this.</summary>
    public int KeepAliveSeconds { get; set; } = 20;

    /// <summary>A request's line and headers must have arrived within this, once its first byte has.</summary>
    public int HeaderTimeoutSeconds { get; set; } = 10;

    /// <summary>A request body must have arrived within about this (the pace it needs is set by <see cref="MaxRequestBodyBytes"/>).</summary>
    public int BodyTimeoutSeconds { get; set; } = 10;

    /// <summary>The largest request body taken; a larger one is refused with 413.</summary>
    public int MaxRequestBodyBytes { get; set; } = 64 * 1024;

    /// <summary>The smallest connection cap worth starting with; below it the open-file limit is too small to serve.</summary>
    public const int MinConnections = 16;

    /// <summary>The connection caps of the board a game hosts for itself: one player, on this machine.</summary>
    public const int OnePlayerConnections = 64;

    string? ConnectionProblem()
    {
        if (MaxConnections < MinConnections) return $"MaxConnections must be at least {MinConnections}";
        if (MaxConnectionsPerAddress < 1) return "MaxConnectionsPerAddress must be at least 1";
        if (KeepAliveSeconds is < 1 or > 3600) return "KeepAliveSeconds must be 1 to 3600";
        if (HeaderTimeoutSeconds is < 1 or > 3600) return "HeaderTimeoutSeconds must be 1 to 3600";
        // Kestrel checks a body's pace once a second, so its grace must be longer than that.
        if (BodyTimeoutSeconds is < 2 or > 3600) return "BodyTimeoutSeconds must be 2 to 3600";
        if (MaxRequestBodyBytes < 1024) return "MaxRequestBodyBytes must be at least 1024";
        return null;
    }
}
