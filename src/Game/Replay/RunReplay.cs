using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Level;
using Trilane.Platform;

namespace Trilane.Game.Replay;

/// <summary>How a record is checked.</summary>
public sealed record ReplayOptions
{
    public RunLimits Limits { get; init; } = RunLimits.Default;
    /// <summary>Refuse a record another build made (it would not replay exactly).</summary>
    public bool RequireThisBuild { get; init; } = true;
    /// <summary>When set, refuse a record played with any other tuning (a board counts the shipped one only).</summary>
    public Tuning? RequireTuning { get; init; }
    /// <summary>Stops a replay part-way (checked every 256 frames).</summary>
    public CancellationToken Cancel { get; init; }

    public static ReplayOptions Default { get; } = new();
}

/// <summary>What replaying a record gave.</summary>
/// <param name="Refusal">Null when the replay reached what the record claims, at its last frame; else the one reason it does not count.</param>
/// <param name="Reached">What the replayed run reached, or null when it did not end (or was not played).</param>
/// <param name="GameSeconds">Game time the replay played (real time scaled: frozen frames add nothing).</param>
public sealed record ReplayResult(string? Refusal, RunOutcome Claimed, RunOutcome? Reached, int Frames, double PlaySeconds, double GameSeconds)
{
    public bool Verified => Refusal == null;
    /// <summary>Continuations the replayed run paid for before its end.</summary>
    public int Continues { get; init; }

    public override string ToString() => Verified
        ? $"verified: {Reached}"
        : Reached != null ? $"refused: {Refusal} (it replays to {Reached})" : $"refused: {Refusal}";
}

/// <summary>
/// Replays a record headlessly, with the same game code and no renderer, and says whether it
/// reaches what it claims. The work is bounded before it starts: the record's claimed frames
/// and play time are checked against <see cref="RunLimits"/>, and no more frames than it claims
/// are played. A record from outside gets a clear refusal, never an exception.
/// </summary>
public static class RunReplay
{
    /// <summary>Reads and replays a record file.</summary>
    public static ReplayResult Check(ReadOnlyMemory<byte> file, ReplayOptions? options = null)
    {
        options ??= ReplayOptions.Default;
        if (!RunRecordFile.TryRead(file, options.Limits, out var record, out string why))
            return new ReplayResult("the record is refused: " + why, RunOutcome.NotEnded, null, 0, 0, 0);
        return Check(record!, options);
    }

    public static ReplayResult Check(RunRecord record, ReplayOptions? options = null)
    {
        options ??= ReplayOptions.Default;
        var claimed = record.Outcome;
        if (Before(record, options) is string refusal) return new ReplayResult(refusal, claimed, null, 0, 0, 0);
        try { return Play(record, options); }
        catch (Exception e)
        {
            // A record from outside must never take the checker down with it.
            return new ReplayResult($"the replay failed ({e.GetType().Name}: {e.Message})", claimed, null, 0, 0, 0);
        }
    }

    static string? Before(RunRecord record, ReplayOptions options)
    {
        var start = record.Start;
        if (options.RequireThisBuild && start.Build != RunBuild.Id)
            return $"it was made by another build ({start.Build}, version {start.Version}); this is {RunBuild.Id}, version {RunBuild.Version}";
        if (options.RequireTuning is Tuning tuning && tuning != start.Tuning) return "it was played with other tuning than this board counts";
        var limits = options.Limits;
        return OverLimits(record.Frames, record.PlaySeconds, limits);
    }

    /// <summary>Why a record's claimed work is past the limits, or null.</summary>
    internal static string? OverLimits(int frames, double playSeconds, RunLimits limits)
    {
        if (!(playSeconds <= limits.MaxPlaySeconds))
            return $"it claims {RunRecord.Clock(playSeconds)} of play; at most {RunRecord.Clock(limits.MaxPlaySeconds)} is replayed";
        if (frames > limits.MaxFrames) return $"it claims {frames} frames; at most {limits.MaxFrames} are replayed";
        return null;
    }

    static ReplayResult Play(RunRecord record, ReplayOptions options)
    {
        using var log = new GameLog { ToStderr = false, KeepLines = 64 };
        var scenes = GameScenes.Create(new GameSetup { Tuning = record.Start.Tuning });
        // Like the game a player runs: a fault in one component is logged and the frame goes on.
        var engine = new Engine(scenes, new MemoryPreferences(), log, seed: 0) { Web = new OfflineWebClient(), ContainErrors = true };
        engine.Input.ScreenSize = record.Start.Input.ScreenSize;
        var playback = new RunPlayback(record);
        engine.Playback = playback;
        engine.LoadSceneNow(LevelScene.Name);
        var claimed = record.Outcome;
        if (!playback.Claimed) return new ReplayResult("the run scene did not take it", claimed, null, 0, 0, 0);

        while (playback.FramesPlayed < record.Frames && !playback.Left && playback.Problem == null)
        {
            if ((playback.FramesPlayed & 255) == 255 && options.Cancel.IsCancellationRequested)
                return Result("it was stopped part-way", playback, engine, record);
            int before = playback.FramesPlayed;
            engine.Step(0);
            if (playback.FramesPlayed == before) break;
        }
        string? refusal = Judge(record, playback);
        // The scene is left, as a player's would be: the engine's store and web client come back.
        playback.Leave(engine);
        return Result(refusal, playback, engine, record);
    }

    static string? Judge(RunRecord record, RunPlayback playback)
    {
        var reached = playback.Reached;
        if (playback.Problem != null) return "its frames cannot be played: " + playback.Problem;
        if (reached != null && reached.Frames < playback.FramesPlayed)
            return $"the run ends at frame {reached.Frames}, but the record goes on to frame {record.Frames}";
        if (playback.Left) return $"the run left its scene at frame {playback.FramesPlayed}, before its end";
        if (reached == null) return $"the run does not end in its {record.Frames} frames";
        if (!playback.Complete) return $"the run ends at frame {reached.Frames}, but the record goes on to frame {record.Frames}";
        var claimed = record.Outcome;
        if (reached != claimed)
            return $"it claims {claimed.Points} points, {claimed.Coins} coins, {RunOutcome.Describe(claimed.End)} at frame {claimed.Frames}; "
                + $"the replay reaches {reached.Points} points, {reached.Coins} coins, {RunOutcome.Describe(reached.End)} at frame {reached.Frames}";
        return null;
    }

    static ReplayResult Result(string? refusal, RunPlayback playback, Engine engine, RunRecord record) =>
        new(refusal, record.Outcome, playback.Reached, playback.FramesPlayed, playback.SecondsPlayed, engine.Time.time - record.Start.Clock.Time)
        {
            Continues = playback.ContinuesBought,
        };
}
