/*
 * Checks that the version from ProjectVersion agrees with the running game's build data, the info
 * panel's text and the two lists the service answers with. Expected versions are built from
 * ProjectVersion, so a version change needs no edit here; the suffix rule alone is tested on fixed
 * versions.
 */
using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Start;
using Trilane.Game.State;
using Trilane.Tests.Menu;
using Trilane.Tests.Online;

namespace Trilane.Tests.Desktop;

/// <summary>The one version the project files set: carried by the game, shown in the info panel, and made into the service's version lists.</summary>
[Collection("Scenes")]
public sealed class BuildVersionTests
{
    [Fact]
    public void TheServiceServesBothListsWithAnEntryPerDesktopPlatformOfTheBuildsVersion()
    {
        using var board = new OnlineBoard();
        // Compared as an exact string, so order and separators count: prefix 2.1 gives
        // "2.1w,2.1l,2.1m", the same for both lists.
        string expected = $"{ProjectVersion.Prefix}w,{ProjectVersion.Prefix}l,{ProjectVersion.Prefix}m";
        Assert.Equal(expected, board.Send(ServiceDocuments.At(board.Online, StartScene.VersionList)));
        Assert.Equal(expected, board.Send(ServiceDocuments.At(board.Online, StartScene.MirrorList)));
    }

    [Fact]
    public void TheGameCarriesTheVersionOfTheProjectFiles()
    {
        Assert.Equal(ProjectVersion.Full, GameBuild.Current.FullVersion);
        Assert.Equal(ProjectVersion.Prefix, GameBuild.Current.Version);
        // The hyphen decides, so this holds whether the project version has a suffix or not.
        Assert.Equal(ProjectVersion.Full.Contains('-'), GameBuild.Current.IsBeta);
    }

    [Theory]
    [InlineData("1.0", "1.0", false)]
    [InlineData("2.1-beta.3", "2.1", true)]
    public void ATestBuildIsOneWithASuffix(string full, string version, bool beta)
    {
        var b = GameBuild.FromVersion(full);
        // "2.1-beta.3" gives 2.1 here, while FullVersion keeps the suffix.
        Assert.Equal(version, b.Version);
        Assert.Equal(full, b.FullVersion);
        Assert.Equal(beta, b.IsBeta);
    }

    [Theory]
    [InlineData(0, "Version ")]
    [InlineData(1, "Versione ")]
    public void TheInfoPanelShowsTheVersionInThePlayersLanguage(int language, string label)
    {
        using var m = new MenuFixture(p => p.SetInt(PrefKeys.Lang, language));
        m.Step().Open("Bt_Info");
        Assert.Equal(label + ProjectVersion.Full, m.Text("InfoVersion"));
        // Matching text alone would not prove that the label is visible.
        Assert.True(m.Shown("InfoVersion"));
    }
}
