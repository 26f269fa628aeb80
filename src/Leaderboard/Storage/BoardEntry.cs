namespace Trilane.Leaderboard.Storage;

/// <summary>
/// One entry as read back: <paramref name="Day"/> is the UTC date its score was reached. An
/// entry carries no secret: an account's password hash and sessions live in tables of their own
/// that no read answers.
/// </summary>
public sealed record BoardEntry(string Name, long Score, long Seconds, string Day);

/// <summary>An entry to put on an empty board in bulk (benchmarks, imports); it has no account.</summary>
public sealed record SeedEntry(string Name, long Score, long Seconds);

/// <summary>A session about to be opened: the token's hash and when it lapses unless used (Unix seconds).</summary>
public readonly record struct NewSession(string TokenHash, long Expires);

/// <summary>A presented session: the token's hash, the moment of the request and the expiry a use renews it to.</summary>
public readonly record struct Presented(string TokenHash, long Now, long RenewTo);

/// <summary>What the log-in check needs of an account.</summary>
public sealed record AccountSecret(string Name, string PasswordHash, bool HasLegacy);

public enum WriteOutcome
{
    /// <summary>The score rose and the entry took it.</summary>
    Updated,
    /// <summary>The stored score is not lower: nothing changed.</summary>
    KeptHigher,
    /// <summary>No valid session came with the write: nothing changed.</summary>
    NoSession,
    /// <summary>The session belongs to another entry: nothing changed.</summary>
    NotYours,
    /// <summary>This score has been reached by more names than a tie order can hold.</summary>
    Full,
}

public enum AccountOutcome
{
    Done,
    /// <summary>An entry has this very name.</summary>
    NameTaken,
    /// <summary>Another entry's name looks the same (equal confusable skeleton).</summary>
    LookAlike,
    /// <summary>No account has this name.</summary>
    NoAccount,
    /// <summary>The secret presented does not open the account.</summary>
    Refused,
    NoSession,
    Full,
}

public enum DeleteOutcome
{
    Deleted,
    NotFound,
}
