using System.Security.Cryptography.X509Certificates;
using Keys = Trilane.Leaderboard.Accounts.OperatorKey;

namespace Trilane.Leaderboard;

// The settings of accounts, the operator and HTTPS.
public sealed partial class LeaderboardSettings
{
    /// <summary>The operator's key for the console's gift, delete and backup; empty: none (see <see cref="OperatorKeyFile"/>).</summary>
    public string OperatorKey { get; set; } = "";

    /// <summary>A file holding the operator's key on its first line, used when <see cref="OperatorKey"/> is empty.</summary>
    public string OperatorKeyFile { get; set; } = "";

    /// <summary>Make <see cref="OperatorKeyFile"/> with a new random key when it does not exist (the game's own board).</summary>
    public bool CreateOperatorKey { get; set; }

    /// <summary>Days a session lasts without being used; each use starts them again.</summary>
    public int SessionDays { get; set; } = 180;

    /// <summary>
    /// Whether a device of an earlier build may trade the hash string it kept for a session, once
    /// per account. Those strings were public on an earlier board: a board whose old answers or
    /// backups may have been copied turns this off, and its players then log in with the password.
    /// </summary>
    public bool LegacyLogins { get; set; } = true;

    /// <summary>The certificate for https:// addresses: a PKCS#12 (.pfx/.p12) file, or a PEM file with <see cref="CertificateKeyFile"/>.</summary>
    public string CertificateFile { get; set; } = "";

    /// <summary>The private key of a PEM certificate; empty when the certificate file holds it.</summary>
    public string CertificateKeyFile { get; set; } = "";

    public string CertificatePassword { get; set; } = "";

    /// <summary>
    /// Listen on a plain http:// address beyond this machine, for a board behind a proxy that
    /// serves HTTPS to the players. Without it such an address is refused: the game sends
    /// passwords and session tokens only over HTTPS or to this machine.
    /// </summary>
    public bool AllowPlainHttp { get; set; }

    string? AccountsProblem()
    {
        if (SessionDays is < 1 or > 3650) return "SessionDays must be 1 to 3650";
        if (OperatorKey.Length > 0 && Keys.Problem(OperatorKey) is string key) return key.Replace("the operator key", "OperatorKey", StringComparison.Ordinal);
        var urls = ResolvedUrls();
        if (urls.FirstOrDefault(u => u.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !IsLoopback(u)) is string open && !AllowPlainHttp)
            return $"{open} would take passwords in the clear from beyond this machine: use an https:// address with CertificateFile, "
                + "or set AllowPlainHttp behind a proxy that serves HTTPS";
        if (urls.Any(u => u.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) && CertificateFile.Length == 0)
            return "an https:// address needs CertificateFile";
        return null;
    }

    /// <summary>The operator's key: the setting, else the file's (made first when it is the game's own board); "" for none.</summary>
    public string ResolveOperatorKey()
    {
        if (OperatorKey.Length > 0) return OperatorKey;
        if (OperatorKeyFile.Length == 0) return "";
        return CreateOperatorKey ? Keys.LoadOrCreate(OperatorKeyFile) : Keys.Load(OperatorKeyFile);
    }

    /// <summary>A notice when no operator key is set: the console's gift, delete and backup are then refused.</summary>
    public string? OperatorKeyNotice() =>
        OperatorKey.Length == 0 && OperatorKeyFile.Length == 0
            ? "no operator key is set (OperatorKey, OperatorKeyFile or TRILANE_LB_OPERATORKEY): the maintenance console's gift, delete and backup are refused"
            : null;

    /// <summary>The certificate named by the settings, or null when none is.</summary>
    public X509Certificate2? LoadCertificate()
    {
        if (CertificateFile.Length == 0) return null;
        try { return ReadCertificate(); }
        catch (System.Security.Cryptography.CryptographicException e) { throw new InvalidDataException($"CertificateFile {CertificateFile} cannot be used: {e.Message}", e); }
        catch (IOException e) { throw new InvalidDataException($"CertificateFile {CertificateFile} cannot be read: {e.Message}", e); }
    }

    X509Certificate2 ReadCertificate()
    {
        bool pem = CertificateKeyFile.Length > 0 || CertificateFile.EndsWith(".pem", StringComparison.OrdinalIgnoreCase)
            || CertificateFile.EndsWith(".crt", StringComparison.OrdinalIgnoreCase);
        if (!pem) return X509CertificateLoader.LoadPkcs12FromFile(CertificateFile, CertificatePassword.Length > 0 ? CertificatePassword : null);
        string key = CertificateKeyFile.Length > 0 ? CertificateKeyFile : CertificateFile;
        return CertificatePassword.Length > 0
            ? X509Certificate2.CreateFromEncryptedPemFile(CertificateFile, CertificatePassword, key)
            : X509Certificate2.CreateFromPemFile(CertificateFile, key);
    }
}
