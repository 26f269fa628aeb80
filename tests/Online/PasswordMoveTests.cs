/*
 * Opens the menu on a board that can be stopped and started, with preferences that hold what an
 * interrupted move leaves behind. The plain secret stays under PlainUntilMovedKey until the
 * board's entry has the hash, and MovingEntryKey keeps the score and gift of an entry that is to
 * be written back. Each test sets up board and preferences first, then opens Menu and steps it
 * until the stored state settles.
 */
using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Online;

/// <summary>An older build's plain secret moving to the hash, when that move is cut short.</summary>
[Collection("Scenes")]
public sealed class PasswordMoveTests : BoardTest
{
    public PasswordMoveTests()
    {
        prefs.SetString(PrefKeys.HadLanguage, "true");
        prefs.SetString(PrefKeys.PlayerRegistred, "vet");
        prefs.SetInt(PrefKeys.Record, 80);
    }

    /// <summary>
    /// Every call builds a new host on the same preferences, so a second one stands for a restart
    /// that keeps only what was saved.
    /// </summary>
    HeadlessHost Menu()
    {
        var host = new HeadlessHost(GameScenes.Create(board.Setup), prefs);
        host.Load("Game");
        return host;
    }

    [Fact]
    public void AMoveCutShortByTheServiceBeingDownIsFinishedAtTheNextStartAndThePlainSecretThenGoes()
    {
        board.Add("vet", 80, 0, "plainpw");
        prefs.SetString(PrefKeys.Password, "plainpw");
        board.Stop();
        using (var first = Menu())
        {
            Assert.True(OnlineBoard.StepUntil(first, () => PasswordHash.IsHash(prefs.GetString(PrefKeys.Password))));
            // The entry's read fails and waits its pause; the menu is left before the move.
            OnlineBoard.StepFor(first, 1.5);
        }
        // Salts are random, so hashing again would give another string; the later start has to
        // bring this exact one to the entry.
        string hash = prefs.GetString(PrefKeys.Password);
        Assert.True(PasswordHash.IsHash(hash));
        Assert.Equal("plainpw", prefs.GetString(StoredPassword.PlainUntilMovedKey));

        board.Start();
        Assert.Equal("plainpw", board.Entry("vet")!.Value.Text);
        using var second = Menu();
        Assert.True(OnlineBoard.StepUntil(second, () => board.Entry("vet") is { } e && e.Text == hash), "the entry was never moved to the hash");
        Assert.True(OnlineBoard.StepUntil(second, () => prefs.GetString(StoredPassword.PlainUntilMovedKey).Length == 0));
        Assert.Equal(80, board.Entry("vet")!.Value.Score);
        Assert.Equal(hash, prefs.GetString(PrefKeys.Password));
        Assert.Equal("", prefs.GetString(StoredPassword.MovingEntryKey));
        Assert.DoesNotContain(second.Log.Lines, l => l.Contains("plainpw", StringComparison.Ordinal));
    }

    [Fact]
    public void AMoveStoppedBetweenTheDeleteAndTheWriteBackWritesTheEntryBackWithItsScoreAndGift()
    {
        string hash = PasswordHash.Create("plainpw");
        StoredPassword.KeepUntilMoved(prefs, "plainpw", hash);
        // Stands for score 80 and gift 9 with no entry left on the board: the entry returns with
        // the 80, and the 9 reaches the wallet as 10 + 9 = 19.
        prefs.SetString(StoredPassword.MovingEntryKey, "80|9");
        CoinWallet.Write(prefs, 10);
        using var host = Menu();
        Assert.True(OnlineBoard.StepUntil(host, () => CoinWallet.Balance(prefs) == 19), "the gift never arrived");
        var entry = board.Entry("vet")!.Value;
        Assert.Equal(hash, entry.Text);
        Assert.Equal(80, entry.Score);
        Assert.Equal("", prefs.GetString(StoredPassword.PlainUntilMovedKey));
    }

    [Fact]
    public void AnEntryWithAnotherTextIsLeftAloneAndThePlainSecretIsForgotten()
    {
        string other = PasswordHash.Create("someone");
        board.Add("vet", 500, 0, other);
        prefs.SetString(PrefKeys.Password, "plainpw");
        using var host = Menu();
        Assert.True(OnlineBoard.StepUntil(host, () => PasswordHash.IsHash(prefs.GetString(PrefKeys.Password))
            && prefs.GetString(StoredPassword.PlainUntilMovedKey).Length == 0));
        // Leaves time for a mistaken write to land, which the two checks below would then see.
        OnlineBoard.StepFor(host, 0.5);
        Assert.Equal(other, board.Entry("vet")!.Value.Text);
        Assert.Equal(500, board.Entry("vet")!.Value.Score);
    }
}
