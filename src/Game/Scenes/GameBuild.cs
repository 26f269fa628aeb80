using System.Reflection;

namespace Trilane.Game.Scenes;

/// <summary>
/// What this build is: its version and the platform flags the start screen's version check
/// reads. The version is set in one place, the projects' shared build properties
/// (Directory.Build.props: <c>VersionPrefix</c>, and <c>VersionSuffix</c> for a test build),
/// and every assembly of the game carries it; the lists the game's own leaderboard service
/// publishes are made from the same properties when it is built.
/// </summary>
public sealed record GameBuild
{
    /// <summary>The release's version text, without a test build's suffix: "1.0".</summary>
    public string Version { get; init; } = "";
    /// <summary>The whole version as the build carries it: "1.0", or "1.1-beta.2" for a test build.</summary>
    public string FullVersion { get; init; } = "";
    /// <summary>A test build: its version has a suffix.</summary>
    public bool IsBeta { get; init; }
    public bool Ios { get; init; }
    public bool Android { get; init; }
    public bool Windows { get; init; }
    public bool Linux { get; init; }
    public bool Mac { get; init; }

    /// <summary>The running build, on the system it runs on.</summary>
    public static GameBuild Current { get; } = FromVersion(CarriedVersion()) with
    {
        Windows = OperatingSystem.IsWindows(),
        Linux = OperatingSystem.IsLinux(),
        Mac = OperatingSystem.IsMacOS(),
    };

    /// <summary>A build of the given version text ("1.0", "1.1-beta.2"), for no platform yet.</summary>
    public static GameBuild FromVersion(string full)
    {
        int dash = full.IndexOf('-');
        return new GameBuild
        {
            FullVersion = full,
            Version = dash < 0 ? full : full[..dash],
            IsBeta = dash >= 0,
        };
    }

    /// <summary>The version the assembly was built with; the source revision the SDK appends after "+" is not part of it.</summary>
    static string CarriedVersion()
    {
        var v = typeof(GameBuild).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        int plus = v.IndexOf('+');
        return plus < 0 ? v : v[..plus];
    }
}
