using System.Security.Cryptography;
using System.Text;

namespace Trilane.Leaderboard.Accounts;

/// <summary>
/// A session: 256 random bits given to the device once, at log-in; the service keeps only their
/// SHA-256 (a random secret that long needs no slow hash), so a copy of the store opens no session.
/// </summary>
public static class SessionToken
{
    /// <summary>Marks the text as a token: the "1" keeps it apart from any password the game lets a player make.</summary>
    public const string Prefix = "trl1_";

    public static string New() => Prefix + Base64Url.Encode(RandomNumberGenerator.GetBytes(32));

    public static bool LooksLike(string? s) => s != null && s.Length == Prefix.Length + 43 && s.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>What the store keeps and looks a presented token up by.</summary>
    public static string Hash(string token) => Base64Url.Encode(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
