using System.Diagnostics;
using Trilane.Game.Replay;

namespace Trilane.Desktop;

/// <summary>
/// The command line's --replay: the record is read and checked by replaying it headlessly
/// first (well under a second for minutes of play), so a record that does not replay to what
/// it claims is refused with one line instead of being shown. Headless, the check is all.
/// </summary>
public static class ReplayCommand
{
    /// <summary>The exit code when the program is done (a refusal, or a headless check); null to go on and watch <paramref name="record"/>.</summary>
    public static int? Prepare(CommandLineOptions options, out RunRecord? record)
    {
        string path = options.Replay!;
        if (!RunRecordFile.TryLoad(path, null, out record, out string why))
        {
            Console.Error.WriteLine($"Trilane: the run in {path} cannot be replayed: {why}");
            return 1;
        }
        var clock = Stopwatch.StartNew();
        var result = RunReplay.Check(record!);
        clock.Stop();
        if (!result.Verified)
        {
            Console.Error.WriteLine($"Trilane: the run in {path} is refused: {result.Refusal}");
            return 1;
        }
        Console.WriteLine(FormattableString.Invariant(
            $"{(options.Headless ? "replayed" : "replaying")} {path}: {result.Reached} (checked in {clock.Elapsed.TotalMilliseconds:0} ms)"));
        return options.Headless ? 0 : null;
    }
}
