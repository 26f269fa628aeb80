/*
 * Keeps a quality level as an index into a fixed name table, along with a sample count; level
 * changes all pass through one clamping setter, so the index stays valid.
 */
namespace Trilane.Platform;

/// <summary>Graphics quality levels and anti-aliasing, read by the renderer.</summary>
public sealed class QualitySettings
{
    static readonly string[] levelNames = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };
    int level = 3;
    int aa;

    public IReadOnlyList<string> names => levelNames;
    public int Count => levelNames.Length;
    public bool LastChangeWasExpensive { get; private set; }

    public int GetQualityLevel() => level;

    public void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        // With six names, -1 becomes 0 and 6 becomes 5, so stepping past either end keeps the
        // level.
        level = Math.Clamp(index, 0, levelNames.Length - 1);
        // Overwritten even when the level stays the same.
        LastChangeWasExpensive = applyExpensiveChanges;
    }

    public void IncreaseLevel(bool applyExpensiveChanges = false) => SetQualityLevel(level + 1, applyExpensiveChanges);
    public void DecreaseLevel(bool applyExpensiveChanges = false) => SetQualityLevel(level - 1, applyExpensiveChanges);

    /// <summary>Samples: 0, 2, 4 or 8; other values round down to one of those.</summary>
    public int antiAliasing
    {
        get => aa;
        // Largest first: 7 gives 4, 1 or a negative gives 0.
        set => aa = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0;
    }
}
