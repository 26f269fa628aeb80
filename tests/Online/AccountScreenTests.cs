using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Account;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Online;

/// <summary>The account scene as it ships, on the real service: typed into and clicked as a player would.</summary>
[Collection("Scenes")]
public sealed class AccountScreenTests : AccountSceneTest
{
    static void Fill(HeadlessHost host, string name, string password)
    {
        host.Click("Username").Step();
        host.Type(name).Step();
        host.Click("BoxPassword").Step();
        host.Type(password).Step();
    }

    /// <summary>Confirms and waits until the attempt has ended one way or the other.</summary>
    static void Confirm(HeadlessHost host)
    {
        host.Click("Bt_Go").Step();
        WaitForTheAttempt(host);
    }

    void StoredAccount(string name, string password, int record = 0)
    {
        prefs.SetString(PrefKeys.PlayerRegistred, name);
        prefs.SetString(PrefKeys.Password, PasswordHash.Create(password));
        prefs.SetInt(PrefKeys.Record, record);
    }

    [Fact]
    public void CreatingAnAccountRefusesADigitThenStoresOnlyTheHash()
    {
        var host = Open();
        Assert.True(R(host).WantToCreate);
        Assert.Equal(Text("CreaUnAccount"), host.Get<Label>("Completed").text);
        Assert.True(host.Get<InputField>("BoxPassword").Password);

        Fill(host, "alice", "abc1def");
        Assert.Equal("•••••••", host.Get<InputField>("BoxPassword").DisplayText);
        host.Click("Bt_Go").Step();
        Assert.Equal(Text("ErrorPasswordNumbers"), Error(host));
        Assert.Equal("", host.Get<InputField>("Username").text);
        Assert.Equal("", host.Get<InputField>("BoxPassword").text);
        Assert.Null(board.Entry("alice"));

        Fill(host, "alice", "letters");
        Confirm(host);
        Assert.True(R(host).CanGoHome);
        Assert.False(host.Object("ErrorBox").activeSelf);
        Assert.Equal("alice", prefs.GetString(PrefKeys.PlayerRegistred));
        string stored = prefs.GetString(PrefKeys.Password);
        Assert.Matches(@"^pbkdf2-sha512\$210000\$[A-Za-z0-9_-]{22}\$[A-Za-z0-9_-]{86}$", stored);
        Assert.True(PasswordHash.Verify("letters", stored));
        var entry = board.Entry("alice")!.Value;
        Assert.Equal(stored, entry.Text);
        Assert.Equal(0, entry.Score);
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("letters"));
        Assert.Equal("", R(host).PasswordString);

        // The message follows after the form has slid away; then continue leads to the menu.
        Assert.True(OnlineBoard.StepUntil(host, () => host.Get<Label>("Completed").text == Text("AccountDone"), 5));
        host.Click("Bt_GoHome").Step();
        Assert.Equal(1, host.Engine.SceneBuildIndex);
        Assert.Equal(2, host.Engine.Quality.GetQualityLevel());
    }

    [Fact]
    public void CreatingATakenNameIsRefusedAndTheOtherAccountIsUntouched()
    {
        board.Add("taken", 700, 0, PasswordHash.Create("other"));
        var before = board.Entry("taken");
        var host = Open();
        Fill(host, "taken", "letters");
        Confirm(host);
        Assert.Equal(Text("ErrorUsernameAlreadyTaken"), Error(host));
        Assert.Equal(before, board.Entry("taken"));
        Assert.Equal("", prefs.GetString(PrefKeys.PlayerRegistred));
    }

    [Fact]
    public void AFailedNameCheckIsAnErrorNeverAFreeName()
    {
        board.Stop();
        var host = Open();
        Fill(host, "bob", "letters");
        Confirm(host);
        Assert.Equal(Text("ErrorDuringTheRegistration"), Error(host));
        Assert.Equal("", prefs.GetString(PrefKeys.PlayerRegistred));
        Assert.Equal("", prefs.GetString(PrefKeys.Password));
        Assert.True(R(host).CanTouch);
    }

    [Fact]
    public void LogInStoresTheServicesScoreEvenWhenLower()
    {
        string hash = PasswordHash.Create("secret");
        board.Add("bob", 50, 0, hash);
        prefs.SetInt(PrefKeys.Record, 500);
        var host = Open();
        host.Click("Bt_Login").Step();
        Assert.True(R(host).WantToLogIn);
        Assert.Equal(Text("InsertUsername"), host.Get<Label>("Tx_Username").text);

        Fill(host, "bob", "wrong");
        Confirm(host);
        Assert.Equal(Text("ErrorPasswordDoesntMatch"), Error(host));
        Assert.Equal(500, prefs.GetInt(PrefKeys.Record));

        Fill(host, "nobody", "secret");
        Confirm(host);
        Assert.Equal(Text("ErrorPlayerDoesNottExist"), Error(host));

        Fill(host, "bob", "secret");
        Confirm(host);
        Assert.True(R(host).CanGoHome);
        Assert.Equal(50, prefs.GetInt(PrefKeys.Record));
        Assert.Equal("bob", prefs.GetString(PrefKeys.PlayerRegistred));
        Assert.Equal(hash, prefs.GetString(PrefKeys.Password));
    }

    [Fact]
    public void ChangingTheNameMovesTheScoreAndTheOldEntryGoes()
    {
        StoredAccount("carl", "secret", 300);
        string hash = prefs.GetString(PrefKeys.Password);
        board.Add("carl", 300, 0, hash);
        var host = Open();
        Assert.True(R(host).WantToChange);
        Assert.Equal(Text("ModificaUsername"), host.Get<Label>("Completed").text);
        Assert.Equal(Text("InsertNewUsername"), host.Get<Label>("Tx_Username").text);

        Fill(host, "dave", "wrong");
        Confirm(host);
        Assert.Equal(Text("ErrorPasswordDoesntMatch"), Error(host));
        Assert.Null(board.Entry("dave"));

        Fill(host, "dave", "secret");
        Confirm(host);
        Assert.True(R(host).CanGoHome, Error(host));
        Assert.Null(board.Entry("carl"));
        var moved = board.Entry("dave")!.Value;
        Assert.Equal(300, moved.Score);
        Assert.Equal(hash, moved.Text);
        Assert.Equal("dave", prefs.GetString(PrefKeys.PlayerRegistred));
        Assert.Equal(hash, prefs.GetString(PrefKeys.Password));
    }

    [Fact]
    public void ChangingTheNameTakesAGiftWaitingInTheOldEntryAlong()
    {
        StoredAccount("gina", "secret", 40);
        string hash = prefs.GetString(PrefKeys.Password);
        board.Add("gina", 40, 12, hash);
        var host = Open();
        Fill(host, "hana", "secret");
        Confirm(host);
        Assert.True(R(host).CanGoHome, Error(host));
        Assert.Null(board.Entry("gina"));
        var moved = board.Entry("hana")!.Value;
        Assert.Equal(40, moved.Score);
        Assert.Equal(12, moved.Seconds);
    }

    [Fact]
    public void ChangingToATakenNameWritesNothing()
    {
        StoredAccount("carl", "secret", 300);
        board.Add("carl", 300, 0, prefs.GetString(PrefKeys.Password));
        board.Add("erin", 10, 0, "someone else");
        var host = Open();
        Fill(host, "erin", "secret");
        Confirm(host);
        Assert.Equal(Text("ErrorUsernameAlreadyTaken"), Error(host));
        Assert.Equal(10, board.Entry("erin")!.Value.Score);
        Assert.Equal(300, board.Entry("carl")!.Value.Score);
        Assert.Equal("carl", prefs.GetString(PrefKeys.PlayerRegistred));
    }

    [Fact]
    public void ChangingTheNameOfAnAccountWithoutAnEntryCompletesAtZero()
    {
        StoredAccount("gone", "secret");
        var host = Open();
        Fill(host, "fresh", "secret");
        Confirm(host);
        Assert.True(R(host).CanGoHome);
        Assert.Equal(0, board.Entry("fresh")!.Value.Score);
    }

    [Fact]
    public void AfterSuccessTheFormTabsAndEscapeDoNothing()
    {
        var host = Open();
        Fill(host, "done", "letters");
        Confirm(host);
        Assert.True(R(host).CanGoHome);
        R(host).ButtonGo();
        R(host).Bt_Login();
        R(host).Bt_Menage_Create();
        host.PressKey("escape").Step();
        Assert.True(R(host).WantToCreate);
        Assert.Null(host.Engine.PendingScene);
        Assert.Equal(AccountScene.Name, host.Engine.SceneName);
    }

    [Fact]
    public void EscapeLeavesInEveryModeAndInCreateModeDefersTheAccountForTheSession()
    {
        var host = Open();
        host.Click("Bt_Login").Step();
        host.PressKey("escape").Step();
        Assert.Equal(1, host.Engine.SceneBuildIndex);
        Assert.False(host.Engine.Session.ContainsKey(Register.AccountLaterKey));

        // In create mode Escape is "not now": the player plays on without an account for this session.
        var fresh = Open();
        Assert.True(R(fresh).WantToCreate);
        fresh.PressKey("escape").Step();
        Assert.Equal(1, fresh.Engine.SceneBuildIndex);
        Assert.True(fresh.Engine.Session.ContainsKey(Register.AccountLaterKey));
    }

    [Fact]
    public void AnOlderBuildsPlainPasswordIsHashedOnFirstReadAndTheRenameStillProvesIt()
    {
        prefs.SetString(PrefKeys.PlayerRegistred, "old");
        prefs.SetString(PrefKeys.Password, "plainpw");
        board.Add("old", 120, 0, "plainpw");
        var host = Open();
        Assert.True(OnlineBoard.StepUntil(host, () => PasswordHash.IsHash(prefs.GetString(PrefKeys.Password)), 10));
        Assert.True(PasswordHash.Verify("plainpw", prefs.GetString(PrefKeys.Password)));

        Fill(host, "renamed", "plainpw");
        Confirm(host);
        Assert.True(R(host).CanGoHome, Error(host));
        Assert.Null(board.Entry("old"));
        Assert.Equal(120, board.Entry("renamed")!.Value.Score);
        Assert.Equal(prefs.GetString(PrefKeys.Password), board.Entry("renamed")!.Value.Text);
    }

    [Fact]
    public void AChangeConfirmedWhileThePlainPasswordIsStillBeingHashedWritesTheHash()
    {
        prefs.SetString(PrefKeys.PlayerRegistred, "old");
        prefs.SetString(PrefKeys.Password, "plainpw");
        board.Add("old", 120, 0, "plainpw");
        var host = Open();
        Fill(host, "quickly", "plainpw");
        Confirm(host);
        Assert.True(R(host).CanGoHome, Error(host));
        string stored = prefs.GetString(PrefKeys.Password);
        Assert.True(PasswordHash.IsHash(stored));
        Assert.Equal(stored, board.Entry("quickly")!.Value.Text);
        Assert.Null(board.Entry("old"));
    }

    [Fact]
    public void LogInToAnOlderBuildsEntryMovesItToAHash()
    {
        board.Add("legacy", 80, 5, "plainpw");
        var host = Open();
        host.Click("Bt_Login").Step();
        Fill(host, "legacy", "plainpw");
        Confirm(host);
        Assert.True(R(host).CanGoHome, Error(host));
        string stored = prefs.GetString(PrefKeys.Password);
        Assert.True(PasswordHash.IsHash(stored));
        var entry = board.Entry("legacy")!.Value;
        Assert.Equal(stored, entry.Text);
        Assert.Equal(80, entry.Score);
        Assert.Equal(5, entry.Seconds);
    }

    [Fact]
    public void EmptyFieldsAreRefused()
    {
        var host = Open();
        host.Click("Bt_Go").Step();
        Assert.Equal(Text("ErrorEmptyFields"), Error(host));
    }

    [Fact]
    public void EnterConfirmsTheForm()
    {
        var host = Open();
        Fill(host, "keys", "letters");
        host.PressKey("enter").Step();
        Assert.False(R(host).CanTouch);
        Assert.True(OnlineBoard.StepUntil(host, () => R(host).CanGoHome));
        Assert.Equal("keys", prefs.GetString(PrefKeys.PlayerRegistred));
    }

    [Fact]
    public void NoFrameWaitsForTheHash()
    {
        var host = Open();
        Fill(host, "quick", "letters");
        host.Click("Bt_Go");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double slowest = 0;
        while (!R(host).CanGoHome && clock.Elapsed.TotalSeconds < 20)
        {
            var frame = System.Diagnostics.Stopwatch.StartNew();
            host.Step();
            slowest = Math.Max(slowest, frame.Elapsed.TotalSeconds);
            Thread.Sleep(2);
        }
        Assert.True(R(host).CanGoHome);
        // The hash alone takes longer than this; it runs off the frame.
        Assert.True(slowest < 0.1, $"a frame took {slowest:0.000} s");
    }
}
