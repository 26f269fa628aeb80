namespace Trilane.Leaderboard.Storage;

/// <summary>
/// The board: one entry per name, ordered best score first and, among equal scores, by who
/// reached the score first, and the accounts that own the entries with their sessions. Every
/// write is one transaction; reads see one consistent state. A write that a session must allow
/// checks that session inside its own transaction, so a session revoked meanwhile allows nothing.
/// </summary>
public interface IBoardStore : IDisposable
{
    /// <summary>Raises the entry's score when the session is that entry's; a lower or equal score changes nothing.</summary>
    Task<WriteOutcome> WriteScoreAsync(string name, long score, Presented session, CancellationToken ct = default);

    /// <summary>A new entry at score 0 with its account and a first session.</summary>
    Task<AccountOutcome> CreateAccountAsync(string name, string skeleton, string passwordHash, NewSession session, CancellationToken ct = default);

    /// <summary>The account's password hash, or null when no account has this name.</summary>
    Task<AccountSecret?> AccountAsync(string name, CancellationToken ct = default);

    /// <summary>
    /// Opens a session after a password log-in that checked <paramref name="verifiedHash"/>: refused
    /// when the password changed meanwhile. The account's older credential closes, and so do the
    /// sessions it opened.
    /// </summary>
    Task<AccountOutcome> OpenSessionAsync(string name, string verifiedHash, NewSession session, CancellationToken ct = default);

    /// <summary>Opens a session once for an earlier build's credential, which then closes.</summary>
    Task<AccountOutcome> OpenLegacySessionAsync(string name, string legacy, NewSession session, CancellationToken ct = default);

    /// <summary>The name of the entry whose session this is (renewing it), or null.</summary>
    Task<string?> SessionOwnerAsync(Presented session, CancellationToken ct = default);

    /// <summary>Ends one session.</summary>
    Task<bool> CloseSessionAsync(string tokenHash, CancellationToken ct = default);

    /// <summary>Renames the session's entry with its score and gift; every session of the account ends and a new one opens.</summary>
    Task<AccountOutcome> RenameAsync(Presented session, string newName, string newSkeleton, NewSession next, CancellationToken ct = default);

    /// <summary>A new password (checked against <paramref name="verifiedHash"/>); every session ends and a new one opens.</summary>
    Task<AccountOutcome> ChangePasswordAsync(Presented session, string verifiedHash, string newHash, NewSession next, CancellationToken ct = default);

    /// <summary>
    /// Takes the entry's gift for the session's owner: the coins in the seconds field become 0
    /// and are answered. The same <paramref name="claim"/> again answers the same coins and
    /// takes nothing more, so an answer lost on the way is asked for again without paying twice.
    /// </summary>
    Task<(AccountOutcome outcome, long coins)> ClaimGiftAsync(Presented session, string claim, CancellationToken ct = default);

    /// <summary>The operator's gift: the entry's seconds field becomes <paramref name="coins"/>.</summary>
    Task<bool> SetGiftAsync(string name, long coins, CancellationToken ct = default);

    /// <summary>The operator's delete: the entry goes with its account and sessions.</summary>
    Task<DeleteOutcome> DeleteAsync(string name, CancellationToken ct = default);

    /// <summary>The owner's delete of the session's entry, its password checked against <paramref name="verifiedHash"/>.</summary>
    Task<AccountOutcome> DeleteOwnAsync(Presented session, string verifiedHash, CancellationToken ct = default);

    /// <summary>The entry and its position on the whole board (0 = best), or null.</summary>
    Task<(BoardEntry entry, long position)?> ReadOneAsync(string name, CancellationToken ct = default);

    /// <summary>The entries at positions first .. first + count - 1, best first.</summary>
    Task<IReadOnlyList<BoardEntry>> ReadRangeAsync(long first, int count, CancellationToken ct = default);

    /// <summary>Every entry, best first, streamed.</summary>
    IAsyncEnumerable<BoardEntry> ReadAllAsync(CancellationToken ct = default);

    /// <summary>Puts many entries on an empty board in one transaction (today's date).</summary>
    Task SeedAsync(IReadOnlyList<SeedEntry> entries, CancellationToken ct = default);
}
