using System.Net;
using Trilane.Leaderboard;
using Trilane.Tests.Replay;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Leaderboard;

/// <summary>
/// The scores of a board from before runs were checked stay, shown as the operator chooses:
/// ranked by their score without the verified mark ("show"), or set aside at 0 until their
/// owners' next checked runs and put back exactly when the operator shows them again ("hide").
/// </summary>
public class UnverifiedEntriesTests(PostgresServer pg) : IClassFixture<PostgresServer>
{
    public static TheoryData<string> Backends => BoardRequestTests.Backends;

    static string Today => DateTime.UtcNow.ToString("yyyy-MM-dd");

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task ScoresNoRunProvesAreShownUnmarkedOrSetAsideAndPutBackAsTheyWere(string backend)
    {
        Skip.If(backend == "postgres" && pg.Unavailable != null, pg.Unavailable);
        using var folder = new TempFolder();
        string? connection = backend == "postgres" ? pg.NewBoard() : null;
        Task<TestBoard> Open(bool verify, string shown) => TestBoard.StartOn(s =>
        {
            if (connection != null) { s.Storage = "postgres"; s.ConnectionString = connection; }
            else s.DataFolder = folder.Path;
            s.VerifyRuns = verify;
            s.UnverifiedEntries = shown;
        });
        var run = ShippedRuns.Short;
        int points = run.Outcome.Points;
        Assert.InRange(points, 1, 2999);

        // The earlier board: scores taken as they were sent.
        var tokens = new Dictionary<string, string>();
        await using (var earlier = await Open(verify: false, "show"))
        {
            foreach (var (name, score) in new[] { ("old", 5000), ("older", 3000), ("ann", 0) })
            {
                tokens[name] = await earlier.QuickAccount(name);
                if (score > 0) Assert.Equal(HttpStatusCode.OK, (await earlier.Add(name, score, tokens[name])).status);
            }
            Assert.Equal(HttpStatusCode.OK, (await earlier.Gift("older", 40)).status);
        }
        string oldLine = $"old|5000|0||{Today}|0", olderLine = $"older|3000|40||{Today}|1";

        // Shown: ranked as before, unmarked; a checked run is marked beside them.
        await using (var shown = await Open(verify: true, "show"))
        {
            Assert.Empty(shown.Server.Notices);
            Assert.Equal(new[] { oldLine, olderLine, $"ann|0|0||{Today}|2" }, await shown.Range(0, 10));
            Assert.Equal((HttpStatusCode.OK, "OK"), await shown.AddRun("ann", points, tokens["ann"], ShippedRuns.File(run)));
            Assert.Equal($"ann|{points}|0|verified|{Today}|2", await shown.ReadOne("ann"));
        }

        // Hidden: set aside at 0 (gifts kept), the checked run first; a checked run of an owner proves the entry again.
        await using (var hidden = await Open(verify: true, "hide"))
        {
            Assert.Contains(hidden.Server.Notices, n => n.Contains("set aside the scores of 2 entries", StringComparison.Ordinal));
            Assert.Equal(new[] { $"ann|{points}|0|verified|{Today}|0", $"old|0|0||{Today}|1", $"older|0|40||{Today}|2" }, await hidden.Range(0, 10));
            Assert.Equal((HttpStatusCode.OK, "OK"), await hidden.AddRun("old", points, tokens["old"], ShippedRuns.File(run)));
            Assert.Equal($"old|{points}|0|verified|{Today}|1", await hidden.ReadOne("old"));
        }
        // Another start hiding sets nothing more aside.
        await using (var again = await Open(verify: true, "hide")) Assert.Empty(again.Server.Notices);

        // Shown again: what is still set aside comes back as it was; the proved entry keeps its run's score.
        await using (var back = await Open(verify: true, "show"))
        {
            Assert.Contains(back.Server.Notices, n => n.Contains("put back the set-aside scores of 1 entries", StringComparison.Ordinal));
            // Ties go to whoever reached the score first: ann did.
            Assert.Equal(new[] { $"older|3000|40||{Today}|0", $"ann|{points}|0|verified|{Today}|1", $"old|{points}|0|verified|{Today}|2" }, await back.Range(0, 10));
            Assert.Equal(olderLine.Replace("|1", "|0"), await back.ReadOne("older"));
        }
    }

    [Fact]
    public void HidingNeedsCheckedRuns()
    {
        var s = new LeaderboardSettings { VerifyRuns = false, UnverifiedEntries = "hide" };
        Assert.Equal("UnverifiedEntries \"hide\" needs VerifyRuns: without it every new score is one no run proves", s.Problem());
        Assert.Equal("UnverifiedEntries must be \"show\" or \"hide\"", new LeaderboardSettings { UnverifiedEntries = "mark" }.Problem());
    }
}
