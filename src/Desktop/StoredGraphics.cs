using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Desktop;

/// <summary>
/// The graphics quality and anti-aliasing are the platform's to hold: the choice stored in an
/// earlier session holds from this session's first picture on, before any menu re-applies it.
/// A stored quality of 0 means none was chosen, and the platform's own level stays.
/// </summary>
public static class StoredGraphics
{
    public static void Restore(IPreferences prefs, QualitySettings quality)
    {
        int level = prefs.GetInt(PrefKeys.Quality);
        if (level > 0 && level < quality.Count) quality.SetQualityLevel(level, true);
        quality.antiAliasing = prefs.GetInt(PrefKeys.AA);
    }
}
