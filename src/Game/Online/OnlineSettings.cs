using System.Reflection;
using System.Text.Json;

namespace Trilane.Game.Online;

/// <summary>
/// Where the leaderboard service is and the two codes in its addresses: <see cref="WebUrl"/>
/// ends in "/lb/", <see cref="PrivateCode"/> names the board's writes, <see cref="PublicCode"/>
/// its reads. Every copy of the game holds them, so they allow nothing by themselves. The
/// defaults come from the data file online.json; the desktop swaps in the address of the
/// service it runs or the one named on its command line. <see cref="OperatorKey"/> is never in
/// the game's data: the desktop sets it for the maintenance console only, from the operator's
/// setting or the game's own board's key file.
/// </summary>
public sealed record OnlineSettings(string WebUrl, string PrivateCode, string PublicCode)
{
    [System.Text.Json.Serialization.JsonIgnore]
    public string OperatorKey { get; init; } = "";

    static readonly Lazy<OnlineSettings> fromFile = new(Load);

    public static OnlineSettings Default => fromFile.Value;

    /// <summary>The same codes at another base address (given with or without the trailing "/lb/").</summary>
    public OnlineSettings At(string baseAddress)
    {
        var url = baseAddress.TrimEnd('/');
        if (!url.EndsWith("/lb", StringComparison.Ordinal)) url += "/lb";
        return this with { WebUrl = url + "/" };
    }

    static OnlineSettings Load()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Trilane.Game.online.json")
            ?? throw new InvalidOperationException("online.json is missing from the build");
        var file = JsonSerializer.Deserialize(s, Scenes.DataJson.Default.OnlineSettings)
            ?? throw new InvalidOperationException("online.json is empty");
        if (string.IsNullOrEmpty(file.WebUrl) || string.IsNullOrEmpty(file.PrivateCode) || string.IsNullOrEmpty(file.PublicCode))
            throw new InvalidOperationException("online.json needs WebUrl, PrivateCode and PublicCode");
        return file;
    }
}
