/*
 * Drives the account scene by typing and clicking through a HeadlessHost, then compares the
 * screen, the stored preferences and the entries on the real board. A test puts accounts on the
 * board and values into prefs before it calls Open, because what is stored decides whether the
 * scene starts in create, log-in or change mode. Fill types the form; Confirm sends it and steps
 * frames until the attempt ends, either with CanGoHome set or with the form usable again and the
 * reason in ErrorBox. Both prefs and board outlive a single host, so a test that opens the scene
 * twice carries its stored values over.
 */
using System.Numerics;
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
    /// <summary>
    /// Replaces the name but only adds to the password. That is enough for repeated attempts,
    /// because a refused attempt keeps the name and empties the password; calling it twice without
    /// confirming would join the two passwords.
    /// </summary>
    static void Fill(HeadlessHost host, string name, string password)
    {
        host.Click("Username").Step();
        // One backspace goes out for each character already in the field: a kept "bob" gets three
        // before the new name is typed.
        host.Type(new string('\b', host.Get<InputField>("Username").text.Length) + name).Step();
        host.Click("BoxPassword").Step();
        host.Type(password).Step();
    }

    /// <summary>Confirms and waits until the attempt has ended one way or the other.</summary>
    static void Confirm(HeadlessHost host)
    {
        // The step has the click handled before the wait begins. CanTouch is also true while the
        // form is idle, so a wait started earlier could take that for the end of the attempt.
        host.Click("Bt_Go").Step();
        WaitForTheAttempt(host);
    }

    /// <summary>A device that holds an account of this board: its name and its session.</summary>
    string StoredAccount(string name, string password, int score = 0, int gift = 0, int record = 0)
    {
        // The score lives on the board and the record on the device; they are set separately so
        // that a test can make them differ. The returned token is the session the device holds.
        string token = board.Entry(name, score, gift, password);
        prefs.SetString(PrefKeys.PlayerRegistred, name);
        prefs.SetString(PrefKeys.Password, token);
        prefs.SetInt(PrefKeys.Record, record);
        return token;
    }

    static string Name(HeadlessHost host) => host.Get<InputField>("Username").text;
    static string Typed(HeadlessHost host) => host.Get<InputField>("BoxPassword").text;

    /// <summary>
    /// Follows one account from a refused password to the menu. The digit is refused before
    /// anything reaches the board, and after success the typed password is gone from the field,
    /// from the scene's own copy and from the log; the device keeps only a session token.
    /// </summary>
    [Fact]
    public void CreatingAnAccountRefusesADigitKeepingTheNameThenStoresOnlyASession()
    {
        var host = Open();
        Assert.True(R(host).WantToCreate);
        Assert.Equal(Text("CreaUnAccount"), host.Get<Label>("Completed").text);
        Assert.True(host.Get<InputField>("BoxPassword").Password);

        // Seven characters are typed, so seven dots must show.
        Fill(host, "alice", "abc1def");
        Assert.Equal("•••••••", host.Get<InputField>("BoxPassword").DisplayText);
        host.Click("Bt_Go").Step();
        Assert.Equal(Text("ErrorPasswordNumbers"), Error(host));
        // The name is kept; only the password is emptied, and it takes the typing.
        Assert.Equal(("alice", ""), (Name(host), Typed(host)));
        Assert.Equal("BoxPassword", host.FocusedName());
        // No entry under the name means the refusal came before an account was made.
        Assert.Null(board.Entry("alice"));

        // Typed without a click on purpose: the text lands in the password field only if the
        // refusal really moved the focus there.
        host.Type("letters").Step();
        Confirm(host);
        Assert.True(R(host).CanGoHome, Error(host));
        Assert.False(host.Object("ErrorBox").activeSelf);
        Assert.Equal("alice", prefs.GetString(PrefKeys.PlayerRegistred));
        Assert.True(StoredCredential.IsToken(prefs.GetString(PrefKeys.Password)));
        var entry = board.Entry("alice")!.Value;
        Assert.Equal((0, ""), (entry.Score, entry.Text));
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("letters"));
        Assert.Equal("", R(host).PasswordString);
        Assert.Equal("", Typed(host));

        // The message follows after the form has slid away; then continue leads to the menu.
        Assert.True(OnlineBoard.StepUntil(host, () => host.Get<Label>("Completed").text == Text("AccountDone"), 5));
        host.Click("Bt_GoHome").Step();
        Assert.Equal(1, host.Engine.SceneBuildIndex);
        Assert.Equal(2, host.Engine.Quality.GetQualityLevel());
    }

    /// <summary>
    /// Two kinds of refusal are told apart. A name that reads the same as an existing one counts as
    /// taken even when its characters differ, while a closing space or an invisible character makes
    /// the name itself not allowed.
    /// </summary>
    [Theory]
    // name typed -> error shown
    [InlineData("taken", "ErrorUsernameAlreadyTaken")]
    [InlineData("t\u0430ken", "ErrorUsernameAlreadyTaken")]   // a Cyrillic "а": it looks the same
    [InlineData("taken ", "ErrorUsernameNotAllowed")]
    [InlineData("ta\u200bken", "ErrorUsernameNotAllowed")]    // a zero-width space
    public void ATakenLookAlikeOrInvisibleNameIsRefusedAndTheOtherAccountIsUntouched(string name, string error)
    {
        board.Entry("taken", 700);
        // The whole entry is kept for comparison, so a change to any of its values would show, not
        // just one to the score.
        var before = board.Entry("taken");
        var host = Open();
        Fill(host, name, "letters");
        Confirm(host);
        Assert.Equal(Text(error), Error(host));
        Assert.Equal(before, board.Entry("taken"));
        Assert.Equal("", prefs.GetString(PrefKeys.PlayerRegistred));
        // The name is kept to mend, and it has the focus.
        Assert.Equal((name, ""), (Name(host), Typed(host)));
        Assert.Equal("Username", host.FocusedName());
    }

    /// <summary>
    /// With the board down, the scene learns nothing about the name. Taking that silence for a free
    /// name would store an account that does not exist, so the preferences must stay empty and the
    /// form must open again for another try.
    /// </summary>
    [Fact]
    public void AFailedRequestIsAnErrorNeverAFreeName()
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
    public void NoPasswordGoesToABoardReachedWithoutHttpsBeyondThisMachine()
    {
        // Open cannot be used here: the scene needs a board address that is neither https nor this
        // machine, and the counting client has to be in place before the scene loads.
        var scenes = GameScenes.Create(new GameSetup { Online = board.Online.At("http://192.0.2.7:5080/") });
        using var host = new HeadlessHost(scenes, prefs);
        var web = new CountingWeb(host.Engine.Web, host.Engine.Time.Clock);
        host.Engine.Web = web;
        host.Load(AccountScene.Name).Step();
        Fill(host, "bob", "letters");
        Confirm(host);
        Assert.Equal(Text("ErrorInsecureBoard"), Error(host));
        // One attempt hands over exactly one message; the refusal is not followed by a second try.
        var sent = Assert.Single(web.Messages);
        Assert.StartsWith("http://192.0.2.7:5080/lb/", sent.Url);
        Assert.Contains(host.Log.Lines, l => l.Contains("not sent: a password or session token goes only over https or to this machine", StringComparison.Ordinal));
        Assert.Equal("", prefs.GetString(PrefKeys.Password));
    }

    [Fact]
    public void LogInStoresTheServicesScoreEvenWhenLower()
    {
        board.Entry("bob", 50, password: "secret");
        // The device's record is set far above the board's 50, so the value found afterwards tells
        // which side won.
        prefs.SetInt(PrefKeys.Record, 500);
        var host = Open();
        host.Click("Bt_Login").Step();
        Assert.True(R(host).WantToLogIn);
        Assert.Equal(Text("InsertUsername"), host.Get<Label>("Tx_Username").text);

        Fill(host, "bob", "wrong");
        Confirm(host);
        Assert.Equal(Text("ErrorPasswordDoesntMatch"), Error(host));
        // A failed log-in must leave the local record alone; only the successful one further down
        // replaces 500 with 50.
        Assert.Equal(500, prefs.GetInt(PrefKeys.Record));
        Assert.Equal("BoxPassword", host.FocusedName());

        // An unknown name gets an error of its own, different from the one for a wrong password.
        Fill(host, "nobody", "secret");
        Confirm(host);
        Assert.Equal(Text("ErrorPlayerDoesNottExist"), Error(host));

        Fill(host, "bob", "secret");
        Confirm(host);
        Assert.True(R(host).CanGoHome, Error(host));
        Assert.Equal(50, prefs.GetInt(PrefKeys.Record));
        Assert.Equal("bob", prefs.GetString(PrefKeys.PlayerRegistred));
        Assert.True(StoredCredential.IsToken(prefs.GetString(PrefKeys.Password)));
    }

    /// <summary>
    /// Uses up the allowed failures and then sends the right password, so that only the throttle
    /// can explain the last refusal. The limit is read from the service's own constant, and the
    /// test follows if that changes.
    /// </summary>
    [Fact]
    public void ManyWrongPasswordsAreStoppedWithItsOwnText()
    {
        board.Entry("bob", 50, password: "secret");
        var host = Open();
        host.Click("Bt_Login").Step();
        for (int i = 0; i < Trilane.Leaderboard.Accounts.LoginThrottle.MaxFailures; i++)
        {
            // Each try sends a different password: wronga, wrongb and so on.
            Fill(host, "bob", "wrong" + (char)('a' + i));
            Confirm(host);
            Assert.Equal(Text("ErrorPasswordDoesntMatch"), Error(host));
        }
        Fill(host, "bob", "secret");
        Confirm(host);
        Assert.Equal(Text("ErrorTooManyAttempts"), Error(host));
        Assert.Equal("", prefs.GetString(PrefKeys.Password));
    }

    /// <summary>
    /// A stored account opens the scene in change mode, where the form takes the new name and the
    /// account's present password. A wrong password creates nothing; the right one leaves a single
    /// entry, under the new name and with the old score, and gives the device a new session.
    /// </summary>
    [Fact]
    public void ChangingTheNameMovesTheScoreInOneStepAndEndsTheOldSession()
    {
        string old = StoredAccount("carl", "secret", score: 300, record: 300);
        var host = Open();
        Assert.True(R(host).WantToChange);
        Assert.Equal(Text("ModificaUsername"), host.Get<Label>("Completed").text);
        Assert.Equal(Text("InsertNewUsername"), host.Get<Label>("Tx_Username").text);

        Fill(host, "dave", "wrong");
        Confirm(host);
        Assert.Equal(Text("ErrorPasswordDoesntMatch"), Error(host));
        Assert.Null(board.Entry("dave"));
        Assert.Equal("dave", Name(host));

        Fill(host, "dave", "secret");
        Confirm(host);
        Assert.True(R(host).CanGoHome, Error(host));
        Assert.Null(board.Entry("carl"));
        Assert.Equal(300, board.Entry("dave")!.Value.Score);
        Assert.Equal("dave", prefs.GetString(PrefKeys.PlayerRegistred));
        string now = prefs.GetString(PrefKeys.Password);
        Assert.True(StoredCredential.IsToken(now));
        Assert.NotEqual(old, now);
        // The new name is sent with the old token, so the refusal is due to the token and not to a
        // name that has gone. The same request with the new token on the next line must pass,
        // which shows that nothing else in it is at fault.
        Assert.Throws<InvalidOperationException>(() => board.Send(OnlineRequests.Score(board.Online, "dave", 400, old)));
        board.Send(OnlineRequests.Score(board.Online, "dave", 400, now));
    }

    [Fact]
    public void ChangingTheNameTakesAGiftWaitingInTheOldEntryAlong()
    {
        // The gift of 12 comes back as the entry's Seconds; a rename that carried only the score
        // would give (40, 0).
        StoredAccount("gina", "secret", score: 40, gift: 12, record: 40);
        var host = Open();
        Fill(host, "hana", "secret");
        Confirm(host);
        Assert.True(R(host).CanGoHome, Error(host));
        Assert.Null(board.Entry("gina"));
        var moved = board.Entry("hana")!.Value;
        Assert.Equal((40, 12), (moved.Score, moved.Seconds));
    }

    /// <summary>
    /// Both entries and the stored session are checked, because a rename stopped halfway could
    /// damage either account or log the device out.
    /// </summary>
    [Fact]
    public void ChangingToATakenNameWritesNothingAndKeepsTheSession()
    {
        string token = StoredAccount("carl", "secret", score: 300, record: 300);
        board.Entry("erin", 10);
        var host = Open();
        Fill(host, "erin", "secret");
        Confirm(host);
        Assert.Equal(Text("ErrorUsernameAlreadyTaken"), Error(host));
        Assert.Equal(10, board.Entry("erin")!.Value.Score);
        Assert.Equal(300, board.Entry("carl")!.Value.Score);
        Assert.Equal(("carl", token), (prefs.GetString(PrefKeys.PlayerRegistred), prefs.GetString(PrefKeys.Password)));
    }

    /// <summary>
    /// The preferences are written by hand, since StoredAccount would also create the entry on the
    /// board. There is then no old score to move, so the new name starts at zero instead of the
    /// player being stuck with an account that cannot be renamed.
    /// </summary>
    [Fact]
    public void ChangingTheNameOfAnAccountTheBoardNoLongerHasCompletesAtZero()
    {
        prefs.SetString(PrefKeys.PlayerRegistred, "gone");
        prefs.SetString(PrefKeys.Password, "trl1_" + new string('g', 43));
        var host = Open();
        Fill(host, "fresh", "secret");
        Confirm(host);
        Assert.True(R(host).CanGoHome, Error(host));
        Assert.Equal(0, board.Entry("fresh")!.Value.Score);
        Assert.Equal("fresh", prefs.GetString(PrefKeys.PlayerRegistred));
    }

    [Fact]
    public void AfterSuccessTheFormTabsAndEscapeDoNothing()
    {
        var host = Open();
        Fill(host, "done", "letters");
        Confirm(host);
        Assert.True(R(host).CanGoHome);
        // The handlers are called directly, not through clicks, so what is tested is their own
        // check of the finished state and not whether the buttons can still be reached.
        R(host).ButtonGo();
        R(host).Bt_Login();
        R(host).Bt_Menage_Create();
        host.PressKey("escape").Step();
        Assert.True(R(host).WantToCreate);
        // Escape would otherwise ask for the menu; no scene may be waiting to load.
        Assert.Null(host.Engine.PendingScene);
        Assert.Equal(AccountScene.Name, host.Engine.SceneName);
    }

    /// <summary>
    /// Enter is pressed as soon as the attempt has succeeded, without waiting for the closing
    /// message, and that one press must already lead on.
    /// </summary>
    [Fact]
    public void OneEnterAfterSuccessContinues()
    {
        var host = Open();
        Fill(host, "quick", "letters");
        Confirm(host);
        Assert.True(R(host).CanGoHome, Error(host));
        host.PressKey("enter").Step();
        Assert.Equal(1, host.Engine.SceneBuildIndex);
    }

    /// <summary>
    /// A click could leave the focus on the tab, where typed letters would be lost; the name field
    /// has to take it back. The create tab is included although its mode is already active.
    /// </summary>
    [Theory]
    [InlineData("Bt_Login")]
    [InlineData("Bt_Menage_Create")]
    public void AfterATabIsClickedTypingGoesIntoTheForm(string tab)
    {
        var host = Open();
        host.Click(tab).Step();
        host.Type("zed").Step();
        Assert.Equal("zed", Name(host));
        Assert.Equal("Username", host.FocusedName());
    }

    [Fact]
    public void EscapeLeavesInEveryModeAndInCreateModeDefersTheAccountForTheSession()
    {
        StoredAccount("ada", "letters");
        var host = Open();
        host.Click("Bt_Login").Step();
        host.PressKey("escape").Step();
        Assert.Equal(1, host.Engine.SceneBuildIndex);
        // Leaving from log-in mode is no decision to play without an account, so the session must
        // not be marked.
        Assert.False(host.Engine.Session.ContainsKey(Register.AccountLaterKey));

        // In create mode Escape is "not now": the player plays on without an account for this session.
        prefs.SetString(PrefKeys.PlayerRegistred, "");
        // Name and session are both cleared, so that the next Open finds a new player and starts
        // in create mode.
        prefs.SetString(PrefKeys.Password, "");
        var fresh = Open();
        Assert.True(R(fresh).WantToCreate);
        fresh.PressKey("escape").Step();
        Assert.Equal(1, fresh.Engine.SceneBuildIndex);
        Assert.True(fresh.Engine.Session.ContainsKey(Register.AccountLaterKey));
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void TheChangeModeHasAWayBackThatChangesNothing(string how)
    {
        string token = StoredAccount("ada", "letters", score: 70);
        var host = Open();
        Assert.True(R(host).WantToChange);
        Assert.True(host.IsClickable("Bt_Back"));
        // The form is filled but not confirmed, so leaving has something to throw away: neither
        // the device nor the board may learn of the new name.
        Fill(host, "other", "letters");
        if (how == "button") host.Click("Bt_Back").Step();
        else host.PressKey("escape").Step();
        Assert.Equal(1, host.Engine.SceneBuildIndex);
        Assert.Equal(("ada", token), (prefs.GetString(PrefKeys.PlayerRegistred), prefs.GetString(PrefKeys.Password)));
        Assert.Null(board.Entry("other"));
    }

    /// <summary>
    /// The two controls exclude each other: putting the account off makes sense only while there is
    /// none, and going back only when there is one to return to.
    /// </summary>
    [Fact]
    public void TheWayBackIsOfferedOnlyWithAnAccountAndNotNowOnlyWithout()
    {
        var fresh = Open();
        Assert.True(fresh.IsClickable("Bt_Later"));
        Assert.False(fresh.Object("Bt_Back").activeInHierarchy);
        StoredAccount("ada", "letters");
        var stored = Open();
        Assert.False(stored.Object("Bt_Later").activeInHierarchy);
        Assert.True(stored.IsClickable("Bt_Back"));
    }

    /// <summary>
    /// The sizes cover wide, nearly square, upright, very wide and small windows, since a layout
    /// can hold in one shape and spill over in another.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 1024)]
    [InlineData(900, 1400)]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)]
    public void TheFootControlsStayInsideTheCardWhateverTheWindowsShape(int width, int height)
    {
        // The order matters: the first round runs without an account and shows Bt_Later, then the
        // stored account turns the second into change mode with Bt_Back.
        foreach (bool account in new[] { false, true })
        {
            if (account) StoredAccount("ada" + width + "x" + height, "letters");
            var host = Open();
            host.Input.ScreenSize = new Vector2(width, height);
            // The new window size takes effect in a frame, so the rectangles are read only after
            // this step.
            host.Step();
            var card = host.Get<Image>("AccountCard").Rect;
            string foot = account ? "Bt_Back" : "Bt_Later";
            var control = host.Get<Button>(foot).Rect;
            // All four edges are compared, and touching the card's edge still counts as inside.
            Assert.True(control.X >= card.X && control.Y >= card.Y && control.X + control.W <= card.X + card.W && control.Y + control.H <= card.Y + card.H,
                $"{foot} at {control} outside the card at {card} ({width}x{height})");
            // Nothing else of the card covers it.
            Assert.True(host.IsClickable(foot), foot);
            // The error box does not reach it either.
            host.Object("ErrorBox").SetActive(true);
            // The box is switched on by hand, as no attempt has failed here; its lower edge may
            // touch the control but not pass it.
            var error = host.Get<Image>("ErrorBox").Rect;
            Assert.True(error.Y + error.H <= control.Y, $"the error box at {error} runs into {foot} at {control}");
            host.Object("ErrorBox").SetActive(false);
        }
    }

    /// <summary>
    /// A known name with no session and the ended mark is a third starting state besides a new
    /// player and a stored account. It leads to log-in mode, and since the name is already filled
    /// in, the focus starts on the password.
    /// </summary>
    [Fact]
    public void ADeviceWhoseSessionEndedIsAskedToLogInWithItsNameFilledIn()
    {
        board.Entry("ada", 90, password: "letters");
        prefs.SetString(PrefKeys.PlayerRegistred, "ada");
        prefs.SetString(PrefKeys.Password, "");
        prefs.SetString(StoredCredential.EndedKey, "true");
        var host = Open();
        Assert.True(R(host).WantToLogIn);
        Assert.Equal(Text("Accedi"), host.Get<Label>("Completed").text);
        Assert.Equal("ada", Name(host));
        Assert.Equal("BoxPassword", host.FocusedName());
        host.Type("letters").Step();
        host.PressKey("enter").Step();
        WaitForTheAttempt(host);
        Assert.True(R(host).CanGoHome, Error(host));
        Assert.True(StoredCredential.IsToken(prefs.GetString(PrefKeys.Password)));
        // Nothing was stored as a record on this device, so the 90 can only have come from the
        // board.
        Assert.Equal(90, prefs.GetInt(PrefKeys.Record));
    }

    [Fact]
    public void EmptyFieldsAreRefused()
    {
        var host = Open();
        // A single step is enough: the refusal shows at once, with no attempt to wait for.
        host.Click("Bt_Go").Step();
        Assert.Equal(Text("ErrorEmptyFields"), Error(host));
    }

    [Fact]
    public void EnterConfirmsTheForm()
    {
        var host = Open();
        Fill(host, "keys", "letters");
        host.PressKey("enter").Step();
        // The form is locked in the very frame that handles Enter, which shows that the attempt
        // has started.
        Assert.False(R(host).CanTouch);
        Assert.True(OnlineBoard.StepUntil(host, () => R(host).CanGoHome));
        Assert.Equal("keys", prefs.GetString(PrefKeys.PlayerRegistred));
    }

    /// <summary>
    /// Times each frame while an attempt is under way and keeps the slowest. A scene that waited
    /// for the reply inside a frame would show up as one long frame.
    /// </summary>
    [Fact]
    public void NoFrameWaitsForTheService()
    {
        var host = Open();
        Fill(host, "quick", "letters");
        host.Click("Bt_Go").Step();
        // Frames go on while the service hashes; between them the test waits for its answer, not for time.
        var sent = host.Engine.Scheduler.AwaitedRequests();
        // An empty list would count as all done further down, and the loop would then run without
        // pausing for the service.
        Assert.NotEmpty(sent);
        double slowest = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The 60 seconds only bound the loop if the attempt never ends; the check after it then
        // fails.
        while (!R(host).CanGoHome && clock.Elapsed.TotalSeconds < 60)
        {
            var frame = System.Diagnostics.Stopwatch.StartNew();
            host.Step();
            slowest = Math.Max(slowest, frame.Elapsed.TotalSeconds);
            // Pauses for at most two milliseconds, less once the requests are done. It comes after
            // the frame has been measured, so the pause does not count towards the slowest one.
            SpinWait.SpinUntil(() => sent.All(r => r.isDone), 2);
        }
        Assert.True(R(host).CanGoHome);
        // The service's slow hash takes longer than this; the frames go on meanwhile.
        Assert.True(slowest < 0.1, $"a frame took {slowest:0.000} s");
    }
}
