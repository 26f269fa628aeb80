/*
 * Checks that the version ProjectVersion reports reaches both the running game and the two lists
 * the board serves. The lists are fetched through an in-process OnlineBoard and compared as whole
 * strings; GameBuild is checked for the current build, then on fixed inputs.
 */
using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Start;
using Trilane.Tests.Desktop;
using Trilane.Tests.Online;

namespace Trilane.Tests.Leaderboard;

/// <summary>The version lists the service publishes are made from the version the project files set.</summary>
public sealed class VersionListTests
{
    [Fact]
    public void TheServiceServesBothListsWithAnEntryPerDesktopPlatformOfTheBuildsVersion()
    {
        using var board = new OnlineBoard();
        // With a prefix of 2.1 this is "2.1w,2.1l,2.1m"; the match is exact, so entry order and
        // separators count too.
        string expected = $"{ProjectVersion.Prefix}w,{ProjectVersion.Prefix}l,{ProjectVersion.Prefix}m";
        Assert.Equal(expected, board.Send(ServiceDocuments.At(board.Online, StartScene.VersionList)));
        Assert.Equal(expected, board.Send(ServiceDocuments.At(board.Online, StartScene.MirrorList)));
    }

    [Fact]
    public void TheGameCarriesTheVersionOfTheProjectFiles()
    {
        Assert.Equal(ProjectVersion.Full, GameBuild.Current.FullVersion);
        Assert.Equal(ProjectVersion.Prefix, GameBuild.Current.Version);
        Assert.Equal(ProjectVersion.Full.Contains('-'), GameBuild.Current.IsBeta);
    }

    [Theory]
    [InlineData("1.0", "1.0", false)]
    [InlineData("2.1-beta.3", "2.1", true)]
    public void ATestBuildIsOneWithASuffix(string full, string version, bool beta)
    {
        // "2.1-beta.3" must give Version 2.1 with the suffix dropped, while FullVersion keeps it
        // whole.
        var b = GameBuild.FromVersion(full);
        Assert.Equal(version, b.Version);
        Assert.Equal(full, b.FullVersion);
        Assert.Equal(beta, b.IsBeta);
    }
}
