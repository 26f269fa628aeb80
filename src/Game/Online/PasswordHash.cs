using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Trilane.Game.Online;

/// <summary>
/// The account's secret as it is stored and sent: "pbkdf2-sha512$ITERATIONS$SALT$HASH" with a
/// random 16-byte salt and the PBKDF2-SHA512 hash, both base64url (no "|", "/" or "+", so the
/// string fits an entry line and a request path). It is made once, when the account is created,
/// and carried unchanged by every later write; the typed password is never kept.
/// </summary>
public static class PasswordHash
{
    public const string Scheme = "pbkdf2-sha512";
    public const int Iterations = 210_000;
    const int SaltBytes = 16, HashBytes = 64;
    // A hash string from outside names its own count; one far above ours would stall the check.
    const int MaxIterations = 5_000_000;

    public static string Create(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, Iterations, HashBytes);
        return Format(Iterations, salt, hash);
    }

    /// <summary>Whether the text is one of our hash strings (anything else is a plain password of an older build).</summary>
    public static bool IsHash(string? stored) => TryParse(stored, out _, out _, out _);

    /// <summary>
    /// Whether the typed password matches the stored string, compared in fixed time. A stored
    /// plain password (an older build's) is compared as it is, also in fixed time.
    /// </summary>
    public static bool Verify(string typed, string? stored)
    {
        if (string.IsNullOrEmpty(stored)) return false;
        if (TryParse(stored, out int iterations, out var salt, out var expected))
            return CryptographicOperations.FixedTimeEquals(Derive(typed, salt, iterations, expected.Length), expected);
        if (stored.StartsWith(Scheme + "$", StringComparison.Ordinal)) return false; // a damaged hash string
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(typed), Encoding.UTF8.GetBytes(stored));
    }

    /// <summary>A stored secret in hash form: a hash string stays as it is, a plain password is hashed.</summary>
    public static string Upgrade(string stored) => IsHash(stored) || stored.Length == 0 ? stored : Create(stored);

    static byte[] Derive(string password, byte[] salt, int iterations, int length) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA512, length);

    static string Format(int iterations, byte[] salt, byte[] hash) =>
        Scheme + "$" + iterations.ToString(CultureInfo.InvariantCulture) + "$" + B64(salt) + "$" + B64(hash);

    static bool TryParse(string? s, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0; salt = hash = Array.Empty<byte>();
        if (string.IsNullOrEmpty(s)) return false;
        var p = s.Split('$');
        if (p.Length != 4 || p[0] != Scheme) return false;
        if (!int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations)
            || iterations < Iterations || iterations > MaxIterations) return false;
        if (!FromB64(p[2], out salt) || salt.Length != SaltBytes) return false;
        if (!FromB64(p[3], out hash) || hash.Length < 32 || hash.Length > 128) return false;
        return true;
    }

    static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static bool FromB64(string s, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        if (s.Length == 0 || s.Length > 200) return false;
        foreach (var ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return false;
        var t = s.Replace('-', '+').Replace('_', '/');
        t = t.PadRight(t.Length + (4 - t.Length % 4) % 4, '=');
        try { bytes = Convert.FromBase64String(t); return true; }
        catch (FormatException) { return false; }
    }
}
