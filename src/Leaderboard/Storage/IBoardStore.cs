namespace Trilane.Leaderboard.Storage;

/// <summary>
/// The board: one entry per name, ordered best score first and, among equal scores, by who
/// reached the score first. Every write is one transaction; reads see one consistent state.
/// </summary>
public interface IBoardStore : IDisposable
{
    /// <summary>
    /// Writes a score. A null <paramref name="seconds"/> or <paramref name="text"/> keeps the
    /// stored field (a new entry takes 0 and ""). A lower score changes nothing; a text that
    /// differs from the stored one changes nothing.
    /// </summary>
    Task<WriteOutcome> WriteAsync(string name, long score, long? seconds, string? text, CancellationToken ct = default);

    /// <summary>Deletes the entry when <paramref name="text"/> equals its text field.</summary>
    Task<DeleteOutcome> DeleteAsync(string name, string text, CancellationToken ct = default);

    /// <summary>The entry and its position on the whole board (0 = best), or null.</summary>
    Task<(BoardEntry entry, long position)?> ReadOneAsync(string name, CancellationToken ct = default);

    /// <summary>The entries at positions first .. first + count - 1, best first.</summary>
    Task<IReadOnlyList<BoardEntry>> ReadRangeAsync(long first, int count, CancellationToken ct = default);

    /// <summary>Every entry, best first, streamed.</summary>
    IAsyncEnumerable<BoardEntry> ReadAllAsync(CancellationToken ct = default);

    /// <summary>Puts many entries on an empty board in one transaction (today's date).</summary>
    Task SeedAsync(IReadOnlyList<SeedEntry> entries, CancellationToken ct = default);
}
