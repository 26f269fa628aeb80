using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;

namespace Trilane.Leaderboard;

/// <summary>
/// Everything an operator can set. Read from leaderboard.json beside the executable (or the file
/// named by --settings), then TRILANE_LB_* environment variables, then the command line
/// (--PrivateCode X, --Storage postgres, --urls http://0.0.0.0:5080, ...).
/// </summary>
public sealed partial class LeaderboardSettings
{
    /// <summary>The public base address ending in "/lb/"; informational (what players are told).</summary>
    public string WebUrl { get; set; } = LeaderboardDefaults.WebUrl;

    public string PrivateCode { get; set; } = LeaderboardDefaults.PrivateCode;

    public string PublicCode { get; set; } = LeaderboardDefaults.PublicCode;

    /// <summary>"sqlite" (a file, the default) or "postgres" (shared by several instances).</summary>
    public string Storage { get; set; } = "sqlite";

    /// <summary>Empty: SQLite uses leaderboard.db in <see cref="DataFolder"/>. Required for postgres.</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>Where the SQLite board lives when no connection string is given; empty: the working folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>Listening addresses (";"-separated); empty: http://127.0.0.1:<see cref="Port"/>.</summary>
    public string Urls { get; set; } = "";

    public int Port { get; set; } = LeaderboardDefaults.Port;

    /// <summary>Plain documents served under /docs/; empty: the folder shipped beside the service.</summary>
    public string DocsFolder { get; set; } = "";

    /// <summary>Requests per second each client address may make on average; 0 or less: no limit.</summary>
    public int RatePerSecond { get; set; } = 50;

    /// <summary>How many requests a client address may make at once before the average applies.</summary>
    public int RateBurst { get; set; } = 100;

    /// <summary>Log the service's own warnings and errors to the console.</summary>
    public bool ConsoleLog { get; set; } = true;

    /// <summary>The board a game hosts for itself: 127.0.0.1 on a free port, SQLite in its data folder, quiet.</summary>
    public static LeaderboardSettings ForGame(string dataFolder) => new()
    {
        Urls = "http://127.0.0.1:0",
        DataFolder = dataFolder,
        ConsoleLog = false,
        ReplayWorkers = 1,
        MaxConnections = OnePlayerConnections,
        MaxConnectionsPerAddress = OnePlayerConnections,
        OperatorKeyFile = Path.Combine(dataFolder, Accounts.OperatorKey.FileName),
        CreateOperatorKey = true,
    };

    public string ResolvedConnectionString()
    {
        if (!string.IsNullOrWhiteSpace(ConnectionString)) return ConnectionString;
        string folder = string.IsNullOrWhiteSpace(DataFolder) ? Directory.GetCurrentDirectory() : DataFolder;
        return "Data Source=" + Path.Combine(folder, LeaderboardDefaults.DatabaseFile);
    }

    public string ResolvedDocsFolder() =>
        string.IsNullOrWhiteSpace(DocsFolder) ? Path.Combine(AppContext.BaseDirectory, LeaderboardDefaults.DocsFolderName) : DocsFolder;

    public string[] ResolvedUrls() =>
        string.IsNullOrWhiteSpace(Urls)
            ? new[] { $"http://127.0.0.1:{Port}" }
            : Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Whether a listening address only takes connections from this machine ("*", "+", 0.0.0.0 and names do not).</summary>
    public static bool IsLoopback(string url)
    {
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        string rest = scheme < 0 ? url : url[(scheme + 3)..];
        int slash = rest.IndexOf('/');
        if (slash >= 0) rest = rest[..slash];
        string host;
        if (rest.StartsWith('['))
        {
            int end = rest.IndexOf(']');
            host = end > 0 ? rest[1..end] : rest;
        }
        else
        {
            int colon = rest.LastIndexOf(':');
            host = colon >= 0 ? rest[..colon] : rest;
        }
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip);
    }

    /// <summary>A clear reason when the settings cannot run a board, else null.</summary>
    public string? Problem()
    {
        if (!PrivateCodeForm().IsMatch(PrivateCode)) return "PrivateCode must be 44 letters, digits or '-'";
        if (!PublicCodeForm().IsMatch(PublicCode)) return "PublicCode must be 24 lowercase hexadecimal digits";
        if (Storage is not ("sqlite" or "postgres")) return "Storage must be \"sqlite\" or \"postgres\"";
        if (Storage == "postgres" && string.IsNullOrWhiteSpace(ConnectionString)) return "Storage \"postgres\" needs a ConnectionString";
        if (Port is < 0 or > 65535) return "Port must be 0 to 65535";
        if (RatePerSecond > 0 && RateBurst < 1) return "RateBurst must be at least 1";
        return ConnectionProblem() ?? AccountsProblem() ?? RunsProblem();
    }

    /// <summary>
    /// Reads the settings file, the environment and the command line, in that order of strength.
    /// Throws <see cref="FileNotFoundException"/> when --settings names a missing file.
    /// </summary>
    public static LeaderboardSettings Load(string[] args)
    {
        string? named = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--settings" && i + 1 < args.Length) named = args[i + 1];
            else if (args[i].StartsWith("--settings=", StringComparison.Ordinal)) named = args[i]["--settings=".Length..];
        }
        if (named != null && !File.Exists(named)) throw new FileNotFoundException("settings file not found: " + named, named);
        string file = named != null ? Path.GetFullPath(named) : Path.Combine(AppContext.BaseDirectory, LeaderboardDefaults.SettingsFile);

        var config = new ConfigurationBuilder()
            .AddJsonFile(file, optional: named == null, reloadOnChange: false)
            .AddEnvironmentVariables(LeaderboardDefaults.EnvironmentPrefix)
            .AddCommandLine(args)
            .Build();
        var settings = new LeaderboardSettings();
        config.Bind(settings);
        return settings;
    }

    [GeneratedRegex("^[A-Za-z0-9-]{44}$")]
    private static partial Regex PrivateCodeForm();

    [GeneratedRegex("^[0-9a-f]{24}$")]
    private static partial Regex PublicCodeForm();
}
