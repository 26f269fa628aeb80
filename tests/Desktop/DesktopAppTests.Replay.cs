/*
 * Checks recorded runs across process borders: a record made here is replayed by the program, and
 * one saved by the program is replayed here. RestlessPlayer makes the records, RunRecordFile turns
 * them into bytes and back, and RunReplay.Check gives the outcome that the program's output is
 * compared with. Run, DataOf and the temp folder are shared with the rest of the class.
 */
using Trilane.Game.Replay;
using Trilane.Tests.Replay;

namespace Trilane.Tests.Desktop;

// The command line's recorded runs: made in one process, replayed in another, watched in the window.
public sealed partial class DesktopAppTests
{
    [Fact]
    public void ARunRecordedInThisProcessReplaysAloneInAnotherToTheSameOutcome()
    {
        var record = RestlessPlayer.Play(12, Pace.Stalls)!;
        var here = RunReplay.Check(record);
        string file = Path.Combine(temp, "run.trrun");
        File.WriteAllBytes(file, RunRecordFile.Write(record));
        var (code, output, err) = Run("--headless", "--replay", file);
        Assert.True(code == 0, $"exit code {code}: {err}");
        // Matches only up to the bracket, since the time spent checking differs from run to run.
        Assert.StartsWith($"replayed {file}: {here.Reached} (checked in ", output.Trim());
    }

    [Fact]
    public void ARunPlayedByTheProgramIsSavedAndReplaysInThisProcess()
    {
        var data = Path.Combine(temp, "saving");
        string saved = Path.Combine(temp, "kept.trrun");
        // The presses end the run at about frame 1200, so 1400 frames leave room for it to be
        // saved before the program quits.
        var (code, _, err) = Run(EndingRun.Concat(new[] { "--frames", "1400", "--data-dir", data, "--save-run", saved }).ToArray());
        Assert.True(code == 0, $"exit code {code}: {err}");
        // A named file replaces the default place instead of adding a second copy.
        Assert.False(File.Exists(Path.Combine(data, RunArchive.DefaultFileName)));
        Assert.True(RunRecordFile.TryLoad(saved, null, out var record, out string why), why);
        var result = RunReplay.Check(record!);
        Assert.True(result.Verified, result.ToString());
        Assert.Equal(RunEnd.Fell, result.Reached!.End);
        // DataOf gives number and text joined by a bar, so the part before the bar is the stored
        // record in points.
        Assert.Equal(int.Parse(DataOf(data, "Record").Split('|')[0]), result.Reached.Points);

        // Without --save-run, the data folder keeps it.
        var plain = Path.Combine(temp, "plain");
        Assert.Equal(0, Run(EndingRun.Concat(new[] { "--frames", "1400", "--data-dir", plain }).ToArray()).Code);
        Assert.True(RunRecordFile.TryLoad(Path.Combine(plain, RunArchive.DefaultFileName), null, out var kept, out why), why);
        // The same seed and presses must give the same outcome, wherever the run is stored.
        Assert.Equal(record!.Outcome, kept!.Outcome);
    }

    [Theory]
    [InlineData("damaged", "cannot be replayed: it is damaged (its checksum does not match)")]
    [InlineData("missing", "cannot be replayed: ")]
    [InlineData("forged", "is refused: it claims ")]
    public void ARecordThatDoesNotReplayIsOneLineAndExitOne(string kind, string said)
    {
        var record = RestlessPlayer.Play(13, Pace.Steady)!;
        string file = Path.Combine(temp, kind + ".trrun");
        // The forged record is written by the normal writer with one point too many, so its
        // checksum fits and replaying it is what exposes the claim.
        var bytes = RunRecordFile.Write(kind == "forged" ? record with { Outcome = record.Outcome with { Points = record.Outcome.Points + 1 } } : record);
        // Flips one bit after the checksum was written, so the two no longer agree.
        if (kind == "damaged") bytes[40] ^= 1;
        if (kind != "missing") File.WriteAllBytes(file, bytes);
        foreach (var headless in new[] { true, false })
        {
            // There is no display check in this theory, so the refusal has to come before a window
            // is needed.
            var (code, _, err) = Run(headless ? new[] { "--headless", "--replay", file } : new[] { "--replay", file, "--frames", "5", "--data-dir", Path.Combine(temp, "w") });
            Assert.Equal(1, code);
            Assert.Contains($"Trilane: the run in {file} {said}", err);
            Assert.Single(err.Trim().Split('\n'));
        }
    }

    [SkippableFact]
    public void TheWindowPlaysARecordedRun()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests under xvfb-run -a to open a window");
        var record = RestlessPlayer.Play(14, Pace.Jittered)!;
        string file = Path.Combine(temp, "watch.trrun");
        File.WriteAllBytes(file, RunRecordFile.Write(record));
        var shot = Path.Combine(temp, "watch.png");
        var data = Path.Combine(temp, "watching");
        var (code, output, err) = Run("--replay", file, "--frames", "90", "--screenshot", shot, "--data-dir", data);
        Assert.True(code == 0, $"exit code {code}: {err}");
        Assert.StartsWith($"replaying {file}: {record.Outcome}", output.Trim());
        var png = PngImage.Read(File.ReadAllBytes(shot));
        Assert.True(png.DistinctColours() > 100, $"only {png.DistinctColours()} colours");
        // Watched, not played: the viewer's folder keeps no run and no record.
        Assert.False(File.Exists(Path.Combine(data, RunArchive.DefaultFileName)));
        // This is what DataOf returns when neither a number nor a text is stored under the key.
        Assert.Equal("0|", DataOf(data, "Record"));
    }
}
