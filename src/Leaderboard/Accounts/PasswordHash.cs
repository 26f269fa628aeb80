using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Trilane.Leaderboard.Accounts;

/// <summary>
/// An account's password as the service keeps it: "pbkdf2-sha512$ITERATIONS$SALT$HASH" with a
/// random 16-byte salt and the PBKDF2-SHA512 hash, both base64url. Earlier builds of the game
/// made the same strings on the device and stored them in the entry's text field, so a board
/// of theirs moves over as it is. Checks run in fixed time and cost the same whether the
/// account exists or not.
/// </summary>
public static class PasswordHash
{
    public const string Scheme = "pbkdf2-sha512";
    public const int Iterations = 210_000;
    const int SaltBytes = 16, HashBytes = 64;
    // A stored string names its own count; one far above ours would stall the check.
    const int MaxIterations = 5_000_000;

    // Checked against when there is no account, so a missing name takes as long as a wrong password.
    static readonly string nobody = Create(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)));

    public static string Create(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return Format(Iterations, salt, Derive(password, salt, Iterations, HashBytes));
    }

    /// <summary>Whether the text is one of these hash strings.</summary>
    public static bool IsHash(string? stored) => TryParse(stored, out _, out _, out _);

    /// <summary>
    /// Whether the password matches the stored string, in fixed time. A missing or damaged
    /// string never matches, after the same work as a real check.
    /// </summary>
    public static bool Verify(string password, string? stored)
    {
        if (!TryParse(stored, out int iterations, out var salt, out var expected))
        {
            TryParse(nobody, out iterations, out salt, out expected);
            CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations, expected.Length), expected);
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations, expected.Length), expected);
    }

    static byte[] Derive(string password, byte[] salt, int iterations, int length) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA512, length);

    static string Format(int iterations, byte[] salt, byte[] hash) =>
        Scheme + "$" + iterations.ToString(CultureInfo.InvariantCulture) + "$" + Base64Url.Encode(salt) + "$" + Base64Url.Encode(hash);

    static bool TryParse(string? s, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0; salt = hash = [];
        if (string.IsNullOrEmpty(s) || s.Length > 400) return false;
        var p = s.Split('$');
        if (p.Length != 4 || p[0] != Scheme) return false;
        if (!int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations)
            || iterations < Iterations || iterations > MaxIterations) return false;
        if (!Base64Url.TryDecode(p[2], out salt) || salt.Length != SaltBytes) return false;
        if (!Base64Url.TryDecode(p[3], out hash) || hash.Length < 32 || hash.Length > 128) return false;
        return true;
    }
}

/// <summary>Base64 with "-" and "_" and no padding: fits a path, a form and an entry line.</summary>
public static class Base64Url
{
    public static string Encode(ReadOnlySpan<byte> b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static bool TryDecode(string s, out byte[] bytes)
    {
        bytes = [];
        if (s.Length == 0 || s.Length > 200) return false;
        foreach (var ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return false;
        var t = s.Replace('-', '+').Replace('_', '/');
        t = t.PadRight(t.Length + (4 - t.Length % 4) % 4, '=');
        try { bytes = Convert.FromBase64String(t); return true; }
        catch (FormatException) { return false; }
    }
}
