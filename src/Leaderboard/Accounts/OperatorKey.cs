using System.Security.Cryptography;
using System.Text;

namespace Trilane.Leaderboard.Accounts;

/// <summary>
/// The operator's key: what the maintenance console's gift, delete and backup present. It is a
/// setting of the service (OperatorKey, or a file named by OperatorKeyFile) and never part of the
/// game's data. A board the game hosts for itself makes its own, in its data folder.
/// </summary>
public static class OperatorKey
{
    public const string FileName = "operator.key";
    public const int MinLength = 20;

    /// <summary>The reason a key cannot be used, else null.</summary>
    public static string? Problem(string key) =>
        key.Length < MinLength ? $"the operator key must be at least {MinLength} characters"
        : key.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)) ? "the operator key cannot contain spaces or control characters"
        : null;

    /// <summary>
    /// The key kept in the file, made first when the file does not exist: 256 random bits,
    /// readable by this user only. A file that holds no usable key throws with the reason.
    /// </summary>
    public static string LoadOrCreate(string path)
    {
        if (!File.Exists(path))
        {
            string made = "op1_" + Base64Url.Encode(RandomNumberGenerator.GetBytes(32));
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using var f = new FileStream(path, options);
                f.Write(Encoding.UTF8.GetBytes(made + "\n"));
                f.Flush(flushToDisk: true);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process made it at the same moment: theirs counts.
            }
        }
        return Load(path);
    }

    /// <summary>The key in a file (its first line, trimmed); throws with a clear reason when there is none.</summary>
    public static string Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new InvalidDataException("the operator key file " + path + " does not exist");
        if (info.Length > 4096) throw new InvalidDataException("the operator key file " + path + " is too large to hold a key");
        string key = (File.ReadLines(path).FirstOrDefault() ?? "").Trim();
        if (Problem(key) is string problem) throw new InvalidDataException(problem + " (in " + path + ")");
        return key;
    }

    /// <summary>Whether a presented key is this one, compared in fixed time.</summary>
    public static bool Matches(string? given, string key) =>
        key.Length > 0 && given != null
        && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(key)));
}
