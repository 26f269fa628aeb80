using Trilane.Platform;

namespace Trilane.Game.State;

/// <summary>The best score ("Record"), raised in one transaction against the stored value.</summary>
public static class StoredRecord
{
    /// <summary>The stored record; a damaged negative value counts as none.</summary>
    public static int Read(IPreferences prefs) => Math.Max(0, prefs.GetInt(PrefKeys.Record));

    /// <summary>
    /// Writes <paramref name="points"/> when it beats the record as stored now (another writer
    /// may have raised it since the run began); true when it did.
    /// </summary>
    public static bool Beat(IPreferences prefs, int points) => prefs.InTransaction(p =>
    {
        if (points <= Read(p)) return false;
        p.SetInt(PrefKeys.Record, points);
        return true;
    });
}
