/*
 * Checks password storage, retry pauses and entry parsing without opening a scene. A password
 * becomes a salted hash string, Verify accepts either such a hash or a plain stored text, and
 * StoredPassword.Read turns a stored plain password into a hash once and saves it. RetryPause and
 * EntryLine stand apart from that: the growing wait between attempts, and the reading of the
 * board's lines with six fields split by '|'.
 */
using Trilane.Game.Online;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Online;

public sealed class PasswordHashTests
{
    [Fact]
    public void AHashStringNamesItsSchemeCountSaltAndHashAndFitsAnEntryLine()
    {
        string h = PasswordHash.Create("letters");
        var parts = h.Split('$');
        Assert.Equal(4, parts.Length);
        Assert.Equal("pbkdf2-sha512", parts[0]);
        Assert.True(int.Parse(parts[1]) >= 210_000);
        Assert.Equal(16, Convert.FromBase64String(B64(parts[2])).Length);
        Assert.Equal(64, Convert.FromBase64String(B64(parts[3])).Length);
        Assert.DoesNotContain('|', h);
        Assert.DoesNotContain('/', h);
        Assert.DoesNotContain("letters", h);
        Assert.True(PasswordHash.IsHash(h));
    }

    /// <summary>
    /// Turns the URL form of Base64 back into the standard one that Convert accepts. 16 salt bytes
    /// take 22 characters, and (4 - 22 % 4) % 4 adds 2 '='; the outer % 4 adds none when the length
    /// is already a multiple of 4.
    /// </summary>
    static string B64(string s)
    {
        var t = s.Replace('-', '+').Replace('_', '/');
        return t.PadRight(t.Length + (4 - t.Length % 4) % 4, '=');
    }

    [Fact]
    public void EachHashHasItsOwnSaltAndOnlyTheRightPasswordMatches()
    {
        string a = PasswordHash.Create("letters"), b = PasswordHash.Create("letters");
        Assert.NotEqual(a, b);
        Assert.True(PasswordHash.Verify("letters", a));
        Assert.True(PasswordHash.Verify("letters", b));
        Assert.False(PasswordHash.Verify("Letters", a));
        Assert.False(PasswordHash.Verify("", a));
    }

    [Theory]
    [InlineData("")]
    [InlineData("pbkdf2-sha512$210000$short$hash")]
    [InlineData("pbkdf2-sha512$1000$AAAAAAAAAAAAAAAAAAAAAA$AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("pbkdf2-sha512$999999999$AAAAAAAAAAAAAAAAAAAAAA$AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("pbkdf2-sha512$210000$!!!!$????")]
    [InlineData("pbkdf2-sha512$")]
    public void ADamagedOrHostileHashStringMatchesNothing(string stored)
    {
        Assert.False(PasswordHash.IsHash(stored));
        Assert.False(PasswordHash.Verify("letters", stored));
        // Verify compares a plain stored text directly, so a damaged hash offered as its own
        // password would match if it fell through to that comparison.
        Assert.False(PasswordHash.Verify(stored, stored));
    }

    [Fact]
    public void AnOlderBuildsPlainPasswordStillMatchesUntilItIsHashed()
    {
        Assert.True(PasswordHash.Verify("plainpw", "plainpw"));
        Assert.False(PasswordHash.Verify("plainp", "plainpw"));
        string up = PasswordHash.Upgrade("plainpw");
        Assert.True(PasswordHash.IsHash(up));
        Assert.True(PasswordHash.Verify("plainpw", up));
        // A hash passes through unchanged; hashing it again would make a hash of the hash, which
        // the password no longer matches.
        Assert.Equal(up, PasswordHash.Upgrade(up));
        Assert.Equal("", PasswordHash.Upgrade(""));
    }

    [Fact]
    public void AStoredPlainPasswordIsHashedOnItsFirstReadAndAHashStaysAsItIs()
    {
        using var prefs = TempPrefs.Create();
        prefs.SetString(PrefKeys.Password, "plainpw");
        string got = "";
        // Read yields once per frame of waiting and hands its result over through the callback, so
        // the loop has to run out before got is looked at.
        foreach (var _ in StoredPassword.Read(prefs, v => got = v)) Thread.Sleep(1);
        Assert.True(PasswordHash.IsHash(got));
        Assert.Equal(got, prefs.GetString(PrefKeys.Password));
        Assert.True(PasswordHash.Verify("plainpw", got));

        int frames = 0;
        foreach (var _ in StoredPassword.Read(prefs, v => got = v)) frames++;
        Assert.Equal(0, frames);
        Assert.Equal(prefs.GetString(PrefKeys.Password), got);
    }
}

public sealed class RetryPauseTests
{
    [Fact]
    public void ThePauseStartsAtOneSecondAndDoublesToThirty()
    {
        var p = new RetryPause();
        var seen = Enumerable.Range(0, 8).Select(_ => p.NextSeconds()).ToArray();
        // Without a Random the pauses are exact: doubling 16 would give 32, which the limit cuts
        // to 30.
        Assert.Equal(new float[] { 1, 2, 4, 8, 16, 30, 30, 30 }, seen);
        p.Reset();
        Assert.Equal(1, p.NextSeconds());
    }

    [Fact]
    public void AWaitCountsRealFramesEvenWhileTheWorldIsFrozen()
    {
        var time = new GameTime();
        time.timeScale = 0;
        int frames = 0;
        foreach (var _ in RetryPause.For(time, 1f))
        {
            frames++;
            time.Advance(1f / 60f);
            Assert.True(frames < 1000);
        }
        // One second at 1/60 s a frame is 60 frames, with one either way for float rounding; a
        // wait on scaled time would never end and would trip the limit of 1000 above.
        Assert.InRange(frames, 59, 61);
    }
}

public sealed class EntryLineTests
{
    [Fact]
    public void ALineHasSixFields()
    {
        Assert.True(EntryLine.TryParse("ann|120|25|pbkdf2-sha512$x|12/23/2026|4", out var e));
        Assert.Equal(new EntryLine("ann", 120, 25, "pbkdf2-sha512$x", "12/23/2026", 4), e);
    }

    /// <summary>
    /// The cases break the count of fields, the second and third fields and the last one;
    /// 99999999999 is beyond an int and 1.5 is no whole number. Each gives false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ann")]
    [InlineData("ann|120|0|t|d")]
    [InlineData("ann|12x|0|t|d|4")]
    [InlineData("ann|120|zero|t|d|4")]
    [InlineData("ann|120|0|t|d|")]
    [InlineData("ann|99999999999|0|t|d|4")]
    [InlineData("ann|1.5|0|t|d|4")]
    public void TooFewFieldsOrNonNumbersAreRefused(string line)
    {
        Assert.False(EntryLine.TryParse(line, out _));
        Assert.False(EntryLine.TryFirst(line, out _));
    }

    [Fact]
    public void AHugeAnswerIsReadForABoundedNumberOfLines()
    {
        string huge = string.Concat(Enumerable.Repeat("a|1|0|t|d|0\n", 5000));
        Assert.Equal(EntryLine.MaxLines, EntryLine.Lines(huge).Count);
    }
}
