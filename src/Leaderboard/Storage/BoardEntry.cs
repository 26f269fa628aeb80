namespace Trilane.Leaderboard.Storage;

/// <summary>One entry as read back: <paramref name="Day"/> is the UTC date its score was reached.</summary>
public sealed record BoardEntry(string Name, long Score, long Seconds, string Text, string Day);

/// <summary>An entry to put on an empty board in bulk (benchmarks, imports).</summary>
public sealed record SeedEntry(string Name, long Score, long Seconds, string Text);

public enum WriteOutcome
{
    /// <summary>A new entry.</summary>
    Created,
    /// <summary>The score rose (or stayed equal) and the entry took the new fields.</summary>
    Updated,
    /// <summary>The stored score is higher: nothing changed.</summary>
    KeptHigher,
    /// <summary>The entry belongs to another account (a different text field): nothing changed.</summary>
    TextMismatch,
    /// <summary>This score has been reached by more names than a tie order can hold.</summary>
    Full,
}

public enum DeleteOutcome
{
    Deleted,
    NotFound,
    TextMismatch,
}
