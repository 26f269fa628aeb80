using System.Reflection;
using System.Text.Json;

namespace Trilane.Game.Online;

/// <summary>
/// Where the leaderboard service is and the two codes it expects: <see cref="WebUrl"/> ends in
/// "/lb/", <see cref="PrivateCode"/> is the write code, <see cref="PublicCode"/> the read code.
/// The defaults come from the data file online.json; the desktop swaps in the address of the
/// service it runs or the one named on its command line.
/// </summary>
public sealed record OnlineSettings(string WebUrl, string PrivateCode, string PublicCode)
{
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
