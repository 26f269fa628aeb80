namespace Trilane.Leaderboard;

/// <summary>
/// The built-in leaderboard settings: the one place that holds the default codes, so the service,
/// the game and the tools agree on them. An operator who publishes a board sets his own codes.
/// </summary>
public static class LeaderboardDefaults
{
    /// <summary>The write code: 44 letters, digits or "-".</summary>
    public const string PrivateCode = "09qS1j2OiZMsAHtusSMHqN4YcEsQR2-yi1TByrnoP4jr";

    /// <summary>The read code: 24 lowercase hexadecimal digits.</summary>
    public const string PublicCode = "172fe0e5b5d395e327b0a49d";

    public const int Port = 5080;

    public const string WebUrl = "http://127.0.0.1:5080/lb/";

    public const string DatabaseFile = "leaderboard.db";

    public const string SettingsFile = "leaderboard.json";

    public const string EnvironmentPrefix = "TRILANE_LB_";

    /// <summary>The documents folder shipped beside the service's assembly.</summary>
    public const string DocsFolderName = "leaderboard-docs";
}
