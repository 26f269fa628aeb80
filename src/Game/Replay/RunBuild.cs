using System.Security.Cryptography;
using System.Text;
using Trilane.Game.Scenes;
using Trilane.Platform;

namespace Trilane.Game.Replay;

/// <summary>
/// Which code a record was made with: a hash of the two assemblies a run is made of (the game
/// and the engine layer; their module ids change with every change of their code), beside the
/// game's version. A record replays exactly only on the build that made it.
/// </summary>
public static class RunBuild
{
    static readonly Lazy<string> id = new(() =>
    {
        var ids = string.Join("|", typeof(RunBuild).Assembly.ManifestModule.ModuleVersionId, typeof(Engine).Assembly.ManifestModule.ModuleVersionId);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(ids)).AsSpan(0, 16));
    });

    /// <summary>32 lowercase hexadecimal digits.</summary>
    public static string Id => id.Value;

    /// <summary>The game's whole version ("1.0", "1.1-beta.2").</summary>
    public static string Version => GameBuild.Current.FullVersion;
}
