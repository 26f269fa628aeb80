using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Replay;

/// <summary>
/// Plays a record's frames into the run scene. Set it as the engine's <see cref="Engine.Playback"/>
/// and load the run scene: the scene's set-up claims it (<see cref="RunRecording.Begin"/>), and
/// from then on it puts the engine where the recorded run started (the seed, the clock, the
/// input, a store of its own holding what the player owned, with owners of saved state of its
/// own, and a web client that sends nothing) and gives each frame the recorded frame time and
/// input. When the scene is left it gives the engine back its own store and web client. A
/// replay is never played: it records nothing and writes nothing the player keeps.
/// </summary>
public sealed class RunPlayback : IFrameSource
{
    /// <summary>The viewer's own settings a watched replay shows with; nothing else of the viewer's is read.</summary>
    static readonly string[] viewerKeys = { PrefKeys.Lang, PrefKeys.Vol, PrefKeys.Quality, PrefKeys.AA, PrefKeys.Theme, PrefKeys.HadLanguage };

    readonly FrameLogReader reader;
    IDisposable? storeLoan;
    IWebClient? ownWeb;
    bool escaped;

    public RunPlayback(RunRecord record)
    {
        Record = record;
        reader = new FrameLogReader(record.FrameLog, record.Frames, record.Start.Input);
    }

    public RunRecord Record { get; }
    /// <summary>A player watches: Escape leaves for <see cref="ExitScene"/>, and the scene shows that it is a replay.</summary>
    public bool Watched { get; init; }
    /// <summary>Where a watched replay goes when it is left.</summary>
    public string ExitScene { get; init; } = "Game";

    /// <summary>A run scene has taken the record.</summary>
    public bool Claimed { get; private set; }
    /// <summary>The scene that played it has been left.</summary>
    public bool Left { get; private set; }
    /// <summary>What the replayed run reached when it ended, or null while it has not.</summary>
    public RunOutcome? Reached { get; private set; }
    public int FramesPlayed => reader.FramesRead;
    public double SecondsPlayed => reader.Seconds;
    /// <summary>Every recorded frame has been played, and the frames held nothing more.</summary>
    public bool Complete => reader.Complete;
    /// <summary>Why the frames could not be played to the end, or null.</summary>
    public string? Problem { get; private set; }

    public bool NextFrame(Engine engine, ref float frameTime)
    {
        // Until the run scene has taken it, the host's frames go on (the scene is being loaded).
        if (!Claimed) return !Left;
        if (Left || escaped) return false;
        if (Watched && engine.Input.IsQueuedDown("escape"))
        {
            // The viewer leaves: one still frame, then the exit scene.
            escaped = true;
            engine.Input.DiscardQueued();
            frameTime = 0;
            engine.LoadScene(ExitScene);
            return true;
        }
        engine.Input.DiscardQueued();
        if (!reader.Next(engine.Input, out float recorded))
        {
            if (reader.Problem != null) Problem ??= reader.Problem;
            return false;
        }
        // Both sums add the same frame times in the same order, so they compare exactly.
        if (reader.Seconds > Record.PlaySeconds)
        {
            Problem ??= $"its frames last longer than the {RunRecord.Clock(Record.PlaySeconds)} it claims";
            return false;
        }
        frameTime = recorded;
        return true;
    }

    /// <summary>The run scene's set-up takes the record; false when it was taken already or given up.</summary>
    internal bool TryClaim(Engine engine)
    {
        if (Claimed || Left) return false;
        Claimed = true;
        ownWeb = engine.Web;
        storeLoan = engine.UseStore(new PreferenceStore(StoreFor(engine.Prefs), engine.Log, writeBehind: false));
        engine.Web = new OfflineWebClient();
        var start = Record.Start;
        engine.Random.Reseed(start.Seed);
        engine.Time.Restore(start.Clock);
        engine.Input.Restore(start.Input);
        return true;
    }

    MemoryPreferences StoreFor(IPreferences viewer)
    {
        var store = new MemoryPreferences();
        foreach (var key in viewerKeys)
        {
            int n = viewer.GetInt(key);
            if (n != 0) store.SetInt(key, n);
            string s = viewer.GetString(key);
            if (s.Length > 0) store.SetString(key, s);
        }
        Record.Start.Owned.WriteTo(store);
        return store;
    }

    /// <summary>Continuations the replayed run paid for, up to its end.</summary>
    public int ContinuesBought { get; private set; }

    /// <summary>The replayed run ended: what it reached, at the frame it reached it.</summary>
    internal void Ended(RunOutcome outcome, int continues)
    {
        if (Reached != null) return;
        Reached = outcome with { Frames = reader.FramesRead, PlaySeconds = reader.Seconds };
        ContinuesBought = continues;
    }

    /// <summary>The scene is left: the engine gets its own store and web client back, and its own frames.</summary>
    internal void Leave(Engine engine)
    {
        if (Left) return;
        Left = true;
        if (!Claimed) return;
        storeLoan?.Dispose();
        if (ownWeb != null) engine.Web = ownWeb;
        if (engine.Playback == this) engine.Playback = null;
        // Nothing the recorded player held stays held for the viewer.
        if (Watched)
        {
            var now = engine.Input.Capture();
            engine.Input.Restore(InputSnapshot.Default with { ScreenSize = now.ScreenSize, Pointer = now.Pointer });
        }
    }
}
