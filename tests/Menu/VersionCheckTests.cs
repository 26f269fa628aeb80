/*
 * Plays the shipped start scene through VersionCheckFixture and checks when it moves on to the
 * menu, when it opens the update panel and what the panel says. A test writes up to two version
 * lists, comma-separated entries such as 2.3l that end in a platform letter, and a local service
 * answers with them. AfterAnswers waits in real time for the requests already sent and then steps
 * frames: the first frame reads the answers, the second compares them. Seconds moves the scene's
 * own time on, and the tests place it just before and just after the three-second fallback.
 */
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Start;
using Trilane.Platform;

namespace Trilane.Tests.Menu;

/// <summary>The start screen's version check, played through the shipped scene against the real service.</summary>
[Collection("Scenes")]
public sealed class VersionCheckTests
{
    /// <summary>
    /// FromVersion alone sets no platform, so the flag is added here; with it the build looks for
    /// entries ending in l, and 2.3l is its current one.
    /// </summary>
    static readonly GameBuild Linux23 = GameBuild.FromVersion("2.3") with { Linux = true };
    const string DownloadPage = "https://trilane.example/download";

    /// <summary>
    /// A null list is left unpublished, and a null build means Linux23. The built-in lists and the
    /// silent server cannot be chosen here; tests that need them call the fixture's constructor.
    /// </summary>
    static VersionCheckFixture Start(string? list, string? mirror, GameBuild? build = null, bool holdMirror = false, int language = 0) =>
        new(build ?? Linux23, list, mirror, holdMirror: holdMirror, language: language);

    [Fact]
    public void TheListsTheServiceIsBuiltWithSayTheRunningBuildIsCurrent()
    {
        // The desktop flags are pinned so that the label ends in l whichever desktop system runs
        // the test, while the version stays that of the running build.
        var build = GameBuild.Current with { Windows = false, Linux = true, Mac = false };
        using var f = new VersionCheckFixture(build, null, null, builtLists: true);
        Assert.Equal("Version " + build.Version + "l", f.Text("VersionText"));
        f.AfterAnswers(2);
        Assert.Equal("Game", f.Scene);
        Assert.False(f.Shown("UpdatePanel"));
    }

    /// <summary>
    /// One current entry in either list is enough, and a list that is not published does not hold
    /// the screen back. In 9.9l,2.3l the older entry differs, yet the later 2.3l decides, so no
    /// panel opens.
    /// </summary>
    [Theory]
    [InlineData("2.3w,2.3l,2.3m", "2.3w,2.3l,2.3m")]
    [InlineData("2.3l", null)]                         // the mirror not published
    [InlineData(null, "2.3l")]                         // the first list not published
    [InlineData("2.3w,2.3l,2.3m\n", "2.3l\r\n")]       // saved by an editor, with a closing line break
    [InlineData("9.9l,2.3l", "")]                      // two entries: the later one counts
    public void ACurrentEntryFillsTheBarAndMovesOnAtOnce(string? list, string? mirror)
    {
        using var f = Start(list, mirror);
        Assert.Equal("Start", f.Scene);
        // The frame the answers are read in sets the flags; the next frame step compares and moves on.
        f.AfterAnswers();
        Assert.Equal("Start", f.Scene);
        f.Step();
        Assert.Equal("Game", f.Scene);
        Assert.Equal(1, f.Host.Engine.SceneBuildIndex);
    }

    /// <summary>
    /// The bar is checked on both sides of the comparing frame: below one when the answers have
    /// only been read, exactly one a frame later. The fixture keeps the slider itself, so its value
    /// can still be read after the scene has changed.
    /// </summary>
    [Fact]
    public void AnAndroidBuildWithACurrentEntrySetsTheBarToOneAndRequestsTheMenuInTheNextFrameStep()
    {
        var android = GameBuild.FromVersion("2.3") with { Android = true };
        using var f = Start("2.3a,2.3w", null, android);
        Assert.Equal("Version 2.3a", f.Text("VersionText"));
        f.AfterAnswers();
        Assert.True(f.Bar < 1);
        f.Step();
        Assert.Equal(1f, f.Bar);
        // The request takes effect at the end of that frame.
        Assert.Equal("Game", f.Scene);
    }

    /// <summary>
    /// The two lengths sit on either side of the limit. Both lists hold the differing entry 9.9l,
    /// so the shorter one leads to the panel, and only its length lets the longer one through.
    /// </summary>
    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void AListOfAHundredCharactersOrMoreMovesOnAtOnce(int length, bool movesOn)
    {
        // Entries for another platform, then one differing entry for this one, padded to the length.
        string list = "9.9l," + new string('x', length - 7) + "w,";
        // The parts add up as 5 for the first entry with its comma, length - 7 for the padding and
        // 2 for the closing letter and comma; a length of 99 gives 92 padding characters.
        Assert.Equal(length, list.Length);
        using var f = Start(list, null);
        f.AfterAnswers();
        Assert.Equal(movesOn ? "Game" : "Start", f.Scene);
        if (!movesOn)
        {
            // The single frame so far has only read the answer; the panel needs the comparing
            // frame as well.
            f.Step();
            Assert.True(f.Shown("UpdatePanel"));
        }
    }

    /// <summary>
    /// The second case tells the two lists apart: the first list says 9.9l, the mirror ends in
    /// 9.8l, and the text quotes 9.8l. The first case shows that a current entry does not help when
    /// a differing one follows it.
    /// </summary>
    [Theory]
    [InlineData("2.3l,9.9l", "2.3l,9.9l", "9.9l")]
    [InlineData("9.9l", "9.9l,9.8l", "9.8l")]
    public void ADifferingEntryOpensTheUpdatePanelQuotingTheSecondListsLaterEntry(string list, string mirror, string quoted)
    {
        using var f = Start(list, mirror);
        f.AfterAnswers(2);
        Assert.Equal("Start", f.Scene);
        Assert.True(f.Shown("UpdatePanel"));
        Assert.False(f.Shown("Slide"));
        Assert.False(f.Shown("StartTitle"));
        Assert.False(f.Shown("StartTagline"));
        Assert.Equal($"Hey Trilane version {quoted} is now available on the download page! Download it Now!", f.Text("InfoUpdate"));
        Assert.Equal("Update available", f.Text("UpdateTitle"));
        Assert.Equal("Download", f.Text("Bt_Download_Text"));
        Assert.Equal("Skip", f.Text("Bt_Skip_Text"));
        // The fallback no longer moves on: the panel waits for the player.
        f.Seconds(5);
        Assert.Equal("Start", f.Scene);
        Assert.True(f.Shown("UpdatePanel"));

        // Download opens the download page and the screen stays; skip goes on to the menu.
        f.Host.Click("Bt_Download").Step();
        Assert.Equal(new[] { DownloadPage }, f.Opened);
        Assert.Equal("Start", f.Scene);
        f.Host.Click("Bt_Skip").Step();
        Assert.Equal("Game", f.Scene);
    }

    [Fact]
    public void WhileTheSecondListHasNotAnsweredTheMessageHasNoVersionAndFillsInWhenItDoes()
    {
        // The held request does not count as sent, so AfterAnswers returns once the first list
        // alone has answered.
        using var f = Start("9.9l", "9.9w,9.9l", holdMirror: true);
        f.AfterAnswers(2);
        Assert.True(f.Shown("UpdatePanel"));
        // The two spaces in a row are intended: the version between them is still empty.
        Assert.Equal("Hey Trilane version  is now available on the download page! Download it Now!", f.Text("InfoUpdate"));
        // Three and a half seconds is past the fallback, so staying on the screen shows that the
        // open panel has stopped it.
        f.Seconds(3.5f);
        Assert.Equal("Start", f.Scene);
        // ReleaseMirror returns only when the real answer has been copied into the held request,
        // so plain steps are enough from here: one to read it and one to act on it.
        f.ReleaseMirror();
        f.Step(2);
        Assert.Equal("Hey Trilane version 9.9l is now available on the download page! Download it Now!", f.Text("InfoUpdate"));
    }

    /// <summary>
    /// An open panel does not end the check. The first list's differing entry opens it, and the
    /// mirror's current entry still wins when it arrives.
    /// </summary>
    [Fact]
    public void ACurrentMirrorThatAnswersLaterStillMovesOn()
    {
        using var f = Start("9.9l", "2.3l", holdMirror: true);
        f.AfterAnswers(2);
        Assert.True(f.Shown("UpdatePanel"));
        f.ReleaseMirror();
        f.Step(2);
        Assert.Equal("Game", f.Scene);
    }

    [Fact]
    public void AnOverlongMirrorAfterThePanelOpenedLeavesThePanelToThePlayer()
    {
        // With 120 characters this mirror is over the length that would move the screen on at once
        // if no panel were open.
        using var f = Start("9.9l", new string('9', 120), holdMirror: true);
        f.AfterAnswers(2);
        Assert.True(f.Shown("UpdatePanel"));
        f.ReleaseMirror();
        f.Step(2);
        Assert.Equal("Start", f.Scene);
        Assert.True(f.Shown("UpdatePanel"));
    }

    /// <summary>
    /// Skipping leaves the scene, so the two ways out need a fixture each; the block around the
    /// first disposes its service before the second starts.
    /// </summary>
    [Fact]
    public void TheKeyboardDownloadsAndSkipsAndEscapeSkips()
    {
        using (var f = Start("9.9l", "9.9l"))
        {
            f.AfterAnswers(2);
            f.Host.PressKey("tab").Step();
            Assert.Equal("Bt_Download", f.Host.Engine.Ui.Navigation.Focused?.gameObject.name);
            f.Host.PressKey("enter").Step();
            Assert.Equal(new[] { DownloadPage }, f.Opened);
            f.Host.PressKey("right").Step();
            Assert.Equal("Bt_Skip", f.Host.Engine.Ui.Navigation.Focused?.gameObject.name);
            f.Host.PressKey("enter").Step();
            Assert.Equal("Game", f.Scene);
        }
        using (var f = Start("9.9l", "9.9l"))
        {
            f.AfterAnswers(2);
            f.Host.PressKey("escape").Step();
            Assert.Equal("Game", f.Scene);
            Assert.Empty(f.Opened);
        }
    }

    [Fact]
    public void TheUpdatePanelSpeaksItalian()
    {
        // The language is stored in the preferences before the scene loads, so the labels come up
        // translated from the first frame.
        using var f = Start("9.9l", "9.9l", language: 1);
        f.AfterAnswers(2);
        Assert.Equal("Versione 2.3l", f.Text("VersionText"));
        Assert.Equal("Aggiornamento disponibile", f.Text("UpdateTitle"));
        Assert.Equal("Ehi, la versione 9.9l di Trilane è ora disponibile sulla pagina di download! Scaricala subito!", f.Text("InfoUpdate"));
        Assert.Equal("Scarica", f.Text("Bt_Download_Text"));
        Assert.Equal("Salta", f.Text("Bt_Skip_Text"));
    }

    [Theory]
    [InlineData("2.3w,2.3m", "2.3a")]   // no entry for this platform
    [InlineData("", "")]                // empty lists: one empty entry, which is nobody's
    [InlineData(null, null)]            // nothing published: both refused
    public void WithoutAnEntryForThePlatformTheScreenMovesOnAfterThreeSeconds(string? list, string? mirror)
    {
        using var f = Start(list, mirror);
        // One frame plus 2.9 seconds stays just short of the three-second limit, where an evenly
        // filling bar stands near 0.97; the further 0.2 seconds cross it.
        f.AfterAnswers().Seconds(2.9f);
        Assert.Equal("Start", f.Scene);
        Assert.True(f.Bar is > 0.9f and < 1f, $"bar at {f.Bar}");
        f.Seconds(0.2f);
        Assert.Equal("Game", f.Scene);
        // A refused list is not asked for again.
        Assert.True(f.Web.Count(StartScene.VersionList) <= 1);
    }

    [Fact]
    public void AServiceThatNeverAnswersLeavesTheScreenAfterThreeSeconds()
    {
        // AfterAnswers must not be used against this server: it would wait for replies that do not
        // come.
        using var f = new VersionCheckFixture(Linux23, null, null, neverAnswers: true);
        f.Seconds(2.9f);
        Assert.Equal("Start", f.Scene);
        Assert.False(f.Shown("UpdatePanel"));
        f.Seconds(0.2f);
        Assert.Equal("Game", f.Scene);
    }

    [Fact]
    public void AServiceThatCannotBeReachedIsAskedAgainAfterAPauseNotEveryFrame()
    {
        // Nothing is expected to listen on this local port, so the connection fails instead of
        // staying open as with the silent server.
        var unreachable = new GameSetup { Online = Game.Online.OnlineSettings.Default.At("http://127.0.0.1:9"), Build = Linux23 };
        var web = new GatedWeb(new HttpWebClient(), null);
        using var m = new MenuFixture(scene: StartScene.Name, setup: unreachable, web: web);
        for (int i = 0; i < 170; i++)
        {
            // Waiting before each frame lets a failure arrive before the scene looks again, so the
            // number of requests depends on frames and not on how fast the machine refuses a
            // connection.
            web.WaitForAnswers();
            m.Step();
        }
        Assert.Equal("Start", m.Scene);
        // Once at the start and once after the first one-second pause (the next comes two seconds later).
        Assert.Equal(2, web.Count(StartScene.VersionList));
        Assert.Equal(2, web.Count(StartScene.MirrorList));
        // The 170 frames before and these 15 lie on either side of the limit: at sixty frames a
        // second they make about 2.8 and 3.1 seconds.
        m.Step(15);
        Assert.Equal("Game", m.Scene);
    }

    /// <summary>
    /// A test build matches the plain entry of its platform, here 2.3l, although its own label
    /// carries an extra b. It then shows its message for a second instead of leaving at once.
    /// </summary>
    [Fact]
    public void ATestBuildShowsTheTestersMessageAndMovesOnAFrameAndASecondLater()
    {
        var beta = GameBuild.FromVersion("2.3-beta.1") with { Linux = true };
        using var f = Start("2.3l", "2.3l", beta);
        Assert.Equal("Version 2.3lb", f.Text("VersionText"));
        Assert.True(f.Shown("Insider"));
        Assert.Equal("", f.Text("Tx_TesterMessage"));
        f.AfterAnswers(2);
        Assert.Equal("You are playing a test build: thank you for trying it before everyone else!", f.Text("Tx_TesterMessage"));
        Assert.False(f.Shown("UpdatePanel"));
        // One wait, however many frames see the entry.
        int tasks = f.Host.Engine.Scheduler.TaskCount;
        f.Step(30);
        Assert.Equal(tasks, f.Host.Engine.Scheduler.TaskCount);
        // The 30 frames above are half a second at sixty a second, so this brings the wait to
        // about 0.95 seconds and the next 0.1 carries it past one.
        f.Seconds(0.45f);
        Assert.Equal("Start", f.Scene);
        f.Seconds(0.1f);
        Assert.Equal("Game", f.Scene);
    }

    /// <summary>
    /// The thanks depend on finding an entry for the platform: with only 2.3w listed, a Linux test
    /// build stays silent and leaves by the fallback.
    /// </summary>
    [Fact]
    public void ATestBuildWithoutAnEntryShowsNoMessageAndLeavesAfterThreeSeconds()
    {
        var beta = GameBuild.FromVersion("2.3-beta.1") with { Linux = true };
        using var f = Start("2.3w", "2.3w", beta);
        f.AfterAnswers().Seconds(2.9f);
        Assert.Equal("", f.Text("Tx_TesterMessage"));
        Assert.Equal("Start", f.Scene);
        f.Seconds(0.2f);
        Assert.Equal("Game", f.Scene);
    }

    [Fact]
    public void ABuildForNoPlatformMatchesNothingAndLeavesAfterThreeSeconds()
    {
        // The current version is listed under all five letters, so only the missing platform can
        // explain that nothing matches.
        using var f = Start("2.3w,2.3l,2.3m,2.3a,2.3i", "2.3l", GameBuild.FromVersion("2.3"));
        Assert.EndsWith("There is an error inside the code.", f.Text("VersionText"));
        f.AfterAnswers().Seconds(2.9f);
        Assert.Equal("Start", f.Scene);
        f.Seconds(0.2f);
        Assert.Equal("Game", f.Scene);
    }

    [Theory]
    [InlineData("Windows", "Version 2.3w", "2.3w")]
    [InlineData("Mac", "Version 2.3m", "2.3m")]
    [InlineData("Ios", "Version 2.3i", "2.3i")]
    public void EachPlatformReadsItsOwnLetter(string platform, string label, string current)
    {
        var b = GameBuild.FromVersion("2.3");
        b = platform switch { "Windows" => b with { Windows = true }, "Mac" => b with { Mac = true }, _ => b with { Ios = true } };
        // For Windows the entries that count are 9.9w and then 2.3w, and the later one is current.
        // Reading another platform's letter would end on a 9.9 entry and open the panel instead.
        using var f = Start("9.9w,9.9m,9.9i,9.9l," + current, null, b);
        Assert.Equal(label, f.Text("VersionText"));
        f.AfterAnswers(2);
        Assert.Equal("Game", f.Scene);
    }
}
