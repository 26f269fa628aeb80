using System.Reflection;
using System.Text.Json;

namespace Trilane.Game.Menu;

/// <summary>
/// The deployment's outside addresses (the contact buttons' pages and mail, the download page
/// the start screen's update panel opens) and advert unit identifiers, from the data file
/// deployment.json: whoever ships the game sets them, not the code.
/// </summary>
public sealed record DeploymentSettings(string Youtube, string Site, string AssetStore, string Mail, string Donate, string BannerId, string VideoId,
    string Download)
{
    static readonly Lazy<DeploymentSettings> fromFile = new(Load);

    public static DeploymentSettings Default => fromFile.Value;

    static DeploymentSettings Load()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Trilane.Game.deployment.json")
            ?? throw new InvalidOperationException("deployment.json is missing from the build");
        return JsonSerializer.Deserialize(s, Scenes.DataJson.Default.DeploymentSettings)
            ?? throw new InvalidOperationException("deployment.json is empty");
    }
}
