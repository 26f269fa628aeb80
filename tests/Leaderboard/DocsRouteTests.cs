/*
 * Starts a board over a documents folder with one plain file and three hidden ones. The plain file
 * is fetched first to show the route works, so the 404 answers that follow mean refusal and not a
 * dead route.
 */
using System.Net;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Leaderboard;

/// <summary>The documents folder serves its plain files by name, and nothing whose name starts with a dot, at any depth.</summary>
public class DocsRouteTests
{
    [Fact]
    public async Task HiddenEntriesOfTheDocumentsFolderAreNeverServed()
    {
        using var docs = new TempFolder();
        using var data = new TempFolder();
        Directory.CreateDirectory(docs.File("sub"));
        Directory.CreateDirectory(docs.File(".hidden"));
        File.WriteAllText(docs.File("sub/news.txt"), "news");
        File.WriteAllText(docs.File(".env"), "secret");
        File.WriteAllText(docs.File(".hidden/key.txt"), "secret");
        File.WriteAllText(docs.File("sub/.key"), "secret");
        await using var b = await TestBoard.StartOn(s => { s.DataFolder = data.Path; s.DocsFolder = docs.Path; });
        Assert.Equal((HttpStatusCode.OK, "news"), await b.Get("/docs/sub/news.txt"));
        // Besides direct names, these reach .env through a parent step, plain and as %2E%2E, and
        // put an encoded line feed before news.txt.
        foreach (string t in new[] { "/docs/.env", "/docs/.hidden/key.txt", "/docs/sub/.key", "/docs/sub/../.env", "/docs/sub/%2E%2E/.env", "/docs/sub/%0Anews.txt" })
            Assert.Equal((HttpStatusCode.NotFound, "no such document"), await b.Get(t));
    }
}
