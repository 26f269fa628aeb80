using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Trilane.Platform;

namespace Trilane.Game.Replay;

/// <summary>
/// Which build made a record: the game's version and a hash of the two assemblies a run is
/// made of (the game and the engine layer; their module ids change with every change of their
/// code). A record replays exactly only on the build that made it.
/// </summary>
public static class GameBuild
{
    static readonly Lazy<string> id = new(() =>
    {
        var ids = string.Join("|", typeof(GameBuild).Assembly.ManifestModule.ModuleVersionId, typeof(Engine).Assembly.ManifestModule.ModuleVersionId);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(ids)).AsSpan(0, 16));
    });

    /// <summary>32 lowercase hexadecimal digits.</summary>
    public static string Id => id.Value;

    /// <summary>The game's version text (without the source revision some builds append).</summary>
    public static string Version { get; } = ReadVersion();

    static string ReadVersion()
    {
        var v = typeof(GameBuild).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
