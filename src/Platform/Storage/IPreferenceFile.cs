namespace Trilane.Platform;

/// <summary>
/// The durable side of the preferences: the values stored when it was opened, and commits that
/// keep a whole change or none of it. <see cref="PreferenceStore"/> is its only writer in a game;
/// read directly (as <see cref="IPreferences"/>) it is the file as tools and tests see it.
/// </summary>
public interface IPreferenceFile : IPreferences, IDisposable
{
    /// <summary>Every value as stored when the file was opened (an int or a string per key).</summary>
    IReadOnlyDictionary<string, object> Snapshot();

    /// <summary>Why nothing can be stored this session (known when it was opened), or null when it can be written.</summary>
    StoreProblem? Unwritable { get; }

    /// <summary>
    /// Stores <paramref name="writes"/> in one transaction, once every entry of
    /// <paramref name="expected"/> is found as stored (null: absent). Throws
    /// <see cref="StoreRefusedException"/> when the disk refuses or a stored value differs; then
    /// nothing of it is kept.
    /// </summary>
    void Commit(IReadOnlyList<PreferenceValue> writes, IReadOnlyList<PreferenceValue> expected);
}

/// <summary>A key and its value: an int, a string, or null for absent.</summary>
public readonly record struct PreferenceValue(string Key, object? Value);

public enum StoreProblemKind
{
    /// <summary>The disk has no room left.</summary>
    Full,
    /// <summary>The data folder or its file cannot be written (permissions, a read-only disk, no folder).</summary>
    ReadOnly,
    /// <summary>A stored value was changed by someone else since this session read it.</summary>
    Conflict,
    /// <summary>The disk refused the write for another reason.</summary>
    Failed,
}

/// <summary>Why a change could not be stored: a kind the player is told about, and a detail for the log.</summary>
public sealed record StoreProblem(StoreProblemKind Kind, string Detail);

public sealed class StoreRefusedException(StoreProblem problem) : Exception(problem.Detail)
{
    public StoreProblem Problem { get; } = problem;
}
