using Trilane.Game.Menu;
using Trilane.Game.Scenes;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Menu;

/// <summary>
/// A contact button whose address nothing opens says so on the panel, with the address: through
/// the desktop's own opener, played here by real programs that fail or succeed.
/// </summary>
[Collection("Scenes")]
public sealed class ContactNoteTests : IDisposable
{
    static readonly DeploymentSettings Links = new("https://videos.example/trilane", "https://site.example/", "https://assets.example/trilane",
        "mailto:team@site.example", "https://give.example/trilane", "banner-7", "video-9", "https://get.example/trilane");

    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>An opener that answers as xdg-open does (3: no program for the address), leaving a mark that it ran.</summary>
    string Opener(int exitCode)
    {
        var path = folder.File($"opener-{exitCode}");
        File.WriteAllText(path, $"#!/bin/sh\necho \"$1\" > \"$0.ran\"\nexit {exitCode}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    static MenuFixture Info(string opener, int language = 0)
    {
        var m = new MenuFixture(p => p.SetInt(Trilane.Game.State.PrefKeys.Lang, language), setup: new GameSetup { Deployment = Links });
        m.Host.Engine.Shell = new XdgShell(m.Host.Log, opener);
        m.Step().Open("Bt_Info");
        return m;
    }

    /// <summary>Frames until the opener has answered; it is a real process, so real time passes too.</summary>
    static bool Settles(MenuFixture m, Func<bool> done)
    {
        for (int i = 0; i < 3000; i++)
        {
            if (done()) return true;
            m.Step();
            Thread.Sleep(10);
        }
        return done();
    }

    [SkippableTheory]
    [InlineData("Bt_Site", 0, "No web browser opened this page: site.example")]
    [InlineData("Bt_Mail", 0, "No mail program opened. Write to team@site.example")]
    [InlineData("Bt_Mail", 1, "Nessun programma di posta si è aperto. Scrivi a team@site.example")]
    public void AContactThatNothingOpensSaysSoBrieflyWithTheAddress(string button, int language, string note)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        using var m = Info(Opener(3), language);
        Assert.False(m.Shown("ContactNote"));
        m.Click(button);
        Assert.True(Settles(m, () => m.Shown("ContactNote")), "no note came");
        Assert.Equal(note, m.Text("Tx_ContactNote"));
        // Briefly: a few seconds later it has gone.
        m.Seconds(Contacts.NoteSeconds + 0.1f);
        Assert.False(m.Shown("ContactNote"));
    }

    [SkippableFact]
    public void WithoutAnOpenerAtAllTheNoteComesAtOnce()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        using var m = Info(folder.File("no-such-opener"));
        m.Click("Bt_Videos").Step();
        Assert.True(m.Shown("ContactNote"));
        Assert.Equal("No web browser opened this page: videos.example/trilane", m.Text("Tx_ContactNote"));
    }

    [SkippableFact]
    public void AContactThatOpensSaysNothing()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        var opener = Opener(0);
        using var m = Info(opener);
        m.Click("Bt_Site");
        Assert.True(Settles(m, () => File.Exists(opener + ".ran")), "the opener never ran");
        Assert.Equal("https://site.example/", File.ReadAllText(opener + ".ran").Trim());
        // Its answer comes as it ends; frames meanwhile and after show nothing.
        for (int i = 0; i < 50; i++)
        {
            m.Step();
            Thread.Sleep(10);
            Assert.False(m.Shown("ContactNote"));
        }
    }
}
