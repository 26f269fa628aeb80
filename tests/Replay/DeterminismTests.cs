using Trilane.Game.Replay;
using Xunit.Abstractions;

namespace Trilane.Tests.Replay;

/// <summary>Recorded runs replay to the same score, coins and end, bit for bit.</summary>
[Collection("Scenes")]
public sealed class DeterminismTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(Pace.Steady)]
    [InlineData(Pace.Jittered)]
    [InlineData(Pace.Stalls)]
    public void ARecordedRunReplaysToItsOutcome(Pace pace)
    {
        for (int seed = 1; seed <= 4; seed++)
        {
            var record = RestlessPlayer.Play(seed, pace);
            Assert.NotNull(record);
            var result = RunReplay.Check(RunRecordFile.Write(record!));
            output.WriteLine($"{seed} {pace}: {record!.Outcome}, {record.FrameLog.Length} bytes of frames; {result}");
            Assert.True(result.Verified, result.ToString());
            Assert.Equal(record.Outcome, result.Reached);
        }
    }
}
