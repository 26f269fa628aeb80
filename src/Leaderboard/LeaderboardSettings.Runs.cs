using System.Globalization;
using Trilane.Game.Replay;

namespace Trilane.Leaderboard;

// The settings of checked runs: which runs count, what checking one may cost, and how the
// scores that no run proves are shown.
public sealed partial class LeaderboardSettings
{
    /// <summary>
    /// A score counts only with the run that reached it, which the board replays (true). False:
    /// the board takes the score a write names, as boards did before runs were checked; any copy
    /// of the game can then put any score on it, so only for a board whose players trust each
    /// other, or to measure the store.
    /// </summary>
    public bool VerifyRuns { get; set; } = true;

    /// <summary>
    /// The game versions whose runs count, comma-separated ("1.0", or a version list such as
    /// "1.0w,1.0l,1.0m", whose platform letters are dropped); empty: the version of the game this
    /// service carries. A run is replayed with the service's own game code, so a run of any
    /// other build is refused even when its version is listed.
    /// </summary>
    public string RunVersions { get; set; } = "";

    /// <summary>The largest run record a write may carry (about four hours of play at a window's pace).</summary>
    public int MaxRunBytes { get; set; } = 1024 * 1024;

    /// <summary>
    /// The most continuations a counted run may have bought. A run's starting wallet is what the
    /// player's game says it was, so this bounds what an invented wallet can buy.
    /// </summary>
    public int MaxRunContinues { get; set; } = 3;

    /// <summary>
    /// Runs replayed at once, each on a thread of its own at the lowest priority; 0: a quarter of
    /// the processors (at least one). More replay threads take more of the processors and, through
    /// the garbage their replays leave, pause the whole service more often (see the replay bench).
    /// </summary>
    public int ReplayWorkers { get; set; }

    /// <summary>Runs being received, waiting or replayed at once, all accounts together; past it a write is asked to come again.</summary>
    public int ReplayQueue { get; set; } = 64;

    /// <summary>The longest a replay may take in real time, waiting for a processor included; past it the write is asked to come again.</summary>
    public int ReplayTimeoutSeconds { get; set; } = 120;

    /// <summary>
    /// How the scores that no run proves (written by earlier builds, or while <see cref="VerifyRuns"/>
    /// was off) are shown: "show" (ranked by their score as before, without the verified mark) or
    /// "hide" (set aside: the entry stays with its gift at score 0 until its owner's next checked
    /// run; going back to "show" puts every set-aside score back where it was).
    /// </summary>
    public string UnverifiedEntries { get; set; } = "show";

    public bool HideUnverified => UnverifiedEntries == "hide";

    /// <summary>
    /// Processor time a replay gets beyond its play time: building the run scene, the first time
    /// with its code compiled. Not an operator's setting (tests shorten it).
    /// </summary>
    internal TimeSpan ReplaySetUpAllowance { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>The versions whose runs count.</summary>
    public IReadOnlySet<string> ResolvedRunVersions()
    {
        var list = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in RunVersions.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // An entry of a version list carries its platform letter after the version's last digit.
            bool lettered = raw.Length > 1 && raw[^1] is 'w' or 'l' or 'm' && char.IsAsciiDigit(raw[^2]);
            list.Add(lettered ? raw[..^1] : raw);
        }
        if (list.Count == 0) list.Add(RunBuild.Version);
        return list;
    }

    public int ResolvedReplayWorkers() => ReplayWorkers > 0 ? ReplayWorkers : Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>What the settings say about runs that an operator should hear at start, or null.</summary>
    public string? RunsNotice()
    {
        if (!VerifyRuns) return null;
        var versions = ResolvedRunVersions();
        if (!versions.Contains(RunBuild.Version))
            return string.Create(CultureInfo.InvariantCulture,
                $"RunVersions ({string.Join(",", versions)}) leaves out this service's own game version {RunBuild.Version}: no run can be counted until the service runs a listed version");
        return null;
    }

    string? RunsProblem()
    {
        if (UnverifiedEntries is not ("show" or "hide")) return "UnverifiedEntries must be \"show\" or \"hide\"";
        if (HideUnverified && !VerifyRuns) return "UnverifiedEntries \"hide\" needs VerifyRuns: without it every new score is one no run proves";
        int most = RunLimits.Default.MaxFileBytes;
        if (MaxRunBytes < 4096 || MaxRunBytes > most) return $"MaxRunBytes must be 4096 to {most}";
        if (MaxRunContinues < 0) return "MaxRunContinues must be 0 or more";
        if (ReplayWorkers is < 0 or > 256) return "ReplayWorkers must be 0 (a quarter of the processors) to 256";
        if (ReplayQueue is < 1 or > 100_000) return "ReplayQueue must be 1 to 100000";
        if (ReplayTimeoutSeconds is < 1 or > 3600) return "ReplayTimeoutSeconds must be 1 to 3600";
        return null;
    }
}
