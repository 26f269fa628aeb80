using System.Net;
using Trilane.Leaderboard.Names;
using static Trilane.Tests.Leaderboard.TestBoard;

namespace Trilane.Tests.Leaderboard;

/// <summary>Each name on the board is one name: normalised, nothing invisible, no look-alike of another.</summary>
public class NameRuleTests(PostgresServer pg) : IClassFixture<PostgresServer>
{
    public static TheoryData<string> Backends => BoardRequestTests.Backends;

    [Theory]
    [InlineData("alice ", "space")]
    [InlineData(" alice", "space")]
    [InlineData("alice\u00a0", "space")]
    [InlineData("al\u200bice", "U+200B")]          // zero-width space
    [InlineData("al\u200dice", "U+200D")]          // zero-width joiner
    [InlineData("\u202eecila", "U+202E")]          // right-to-left override
    [InlineData("ali\u2066ce", "U+2066")]          // left-to-right isolate
    [InlineData("\ufeffalice", "U+FEFF")]          // byte-order mark
    [InlineData("ali\u2028ce", "U+2028")]          // line separator
    [InlineData("ali\u00adce", "U+00AD")]          // soft hyphen
    public void InvisibleCharactersAndSpacesAtTheEndsAreRefusedWithAClearLine(string name, string named)
    {
        Assert.False(NameRules.TryPrepare(name, out _, out var problem));
        Assert.Contains(named, problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void NamesAreStoredInNormalFormCAndLookAlikesShareASkeleton()
    {
        Assert.True(NameRules.TryPrepare("Zoe\u0308", out var decomposed, out _));
        Assert.Equal("Zo\u00eb", decomposed.Name);
        Assert.True(NameRules.TryPrepare("Zo\u00eb", out var composed, out _));
        Assert.Equal(composed, decomposed);
        // The skeletons of Unicode TS #39, from ICU's data: Cyrillic "е", a capital I for an l, "rn" for "m".
        Assert.Equal(Icu.Skeleton("alice"), Icu.Skeleton("alic\u0435"));
        Assert.Equal(Icu.Skeleton("alice"), Icu.Skeleton("aIice"));
        Assert.Equal(Icu.Skeleton("modern"), Icu.Skeleton("rnodern"));
        Assert.NotEqual(Icu.Skeleton("alice"), Icu.Skeleton("alina"));
        Assert.Matches(@"^\d+\.\d+$", Icu.UnicodeVersion);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task ALookAlikeOfAnEntryIsRefusedAtCreationAndAtRename(string backend)
    {
        await using var b = await Start(backend, pg);
        var made = await b.Create("Zoe\u0308", "letters");
        Assert.Equal(HttpStatusCode.OK, made.status);
        Assert.StartsWith("Zo\u00eb|0|", made.text.Split('\n')[1]);
        Assert.StartsWith("Zo\u00eb|", await b.ReadOne("Zo\u00eb"));
        // The same name in the other form is that entry's name: taken.
        Assert.Equal(HttpStatusCode.Conflict, (await b.Create("Zo\u00eb", "letters")).status);
        await b.QuickAccount("alice");
        foreach (var lookAlike in new[] { "alic\u0435", "aIice", "\u0430lice" })
        {
            var refused = await b.Create(lookAlike, "letters");
            Assert.Equal((HttpStatusCode.Conflict, "this name looks like another player's name"), refused);
        }
        foreach (var invisible in new[] { "alice ", "al\u200bice", "\u202eecila", "\ufeffalice" })
            Assert.Equal(HttpStatusCode.BadRequest, (await b.Create(invisible, "letters")).status);
        string bob = await b.QuickAccount("bob");
        Assert.Equal(HttpStatusCode.Conflict, (await b.Post($"/lb/{Write}/account/rename", Form(("name", "aIice")), bob)).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Post($"/lb/{Write}/account/rename", Form(("name", "bob\u200b")), bob)).status);
        // A look-alike of one's own name is no one else's: allowed.
        Assert.Equal(HttpStatusCode.OK, (await b.Post($"/lb/{Write}/account/rename", Form(("name", "b\u043eb")), bob)).status);
        Assert.Equal(new[] { "Zo\u00eb", "alice", "b\u043eb" }, (await b.All()).Select(l => l.Split('|')[0]).Order(StringComparer.Ordinal));
    }
}
