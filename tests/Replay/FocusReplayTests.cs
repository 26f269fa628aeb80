using System.Numerics;
using Trilane.Game.Replay;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Level;
using Trilane.Platform;
using Trilane.Tests.Engine;

namespace Trilane.Tests.Replay;

/// <summary>A run paused because the window lost the focus replays exactly: the focus is part of the recorded input.</summary>
[Collection("Scenes")]
public sealed class FocusReplayTests
{
    sealed class FocusTrace : Behaviour
    {
        public readonly List<bool> Frames = new();
        protected override void Update() => Frames.Add(Input.HasFocus);
    }

    sealed class Reading(FrameLogReader reader) : IFrameSource
    {
        public bool NextFrame(Platform.Engine engine, ref float frameTime)
        {
            engine.Input.DiscardQueued();
            if (!reader.Next(engine.Input, out float t)) return false;
            frameTime = t;
            return true;
        }
    }

    [Fact]
    public void TheFocusPlaysBackAsRecordedWhateverTheViewersWindowDoes()
    {
        FocusTrace live = null!, replayed = null!;
        var host = TestScene.Host(e => live = e.Create("t").Add<FocusTrace>());
        var start = host.Input.Capture();
        var writer = new FrameLogWriter(start);
        host.Engine.Recorder = writer;
        foreach (bool f in new[] { true, false, false, true, false, true, true })
        {
            // A window queues its focus at every poll: only the changes are written.
            for (int i = 0; i < 10; i++) host.Input.QueueFocus(f);
            host.Engine.Step(1f / 60);
        }
        host.Engine.Recorder = null;

        var viewer = TestScene.Host(e => replayed = e.Create("t").Add<FocusTrace>());
        viewer.Input.Restore(start);
        var reader = new FrameLogReader(writer.Body.ToArray(), writer.Frames, start);
        viewer.Engine.Playback = new Reading(reader);
        // The viewer's own window has lost the focus meanwhile: the record decides.
        for (int i = 0; i < writer.Frames; i++) viewer.Focus(false).Step();
        Assert.Equal(live.Frames, replayed.Frames);
        Assert.True(reader.Complete);
    }

    [Fact]
    public void ARunPausedByALostFocusReplaysToItsOutcome()
    {
        var scenes = GameScenes.Create(new GameSetup { Tuning = RestlessPlayer.QuickTuning });
        using var host = new HeadlessHost(scenes, RestlessPlayer.Store(3), seed: 3);
        host.Load(LevelScene.Name);
        var keeper = host.Get<RunRecorder>();
        var pilot = new Autopilot(host.Engine, Tuning.Default.LaneWidth);
        bool away = false;
        for (int f = 1; f < 60 * 60 && keeper.Record == null; f++)
        {
            var mp = host.Get<MovePlayer>();
            // After a while the player steps off the right edge and declines the offer.
            if (f < 900) pilot.BeforeFrame();
            else if (mp.IsInDecision && host.IsClickable("Bt_NoContinue")) host.Click("Bt_NoContinue");
            else if (f % 20 == 0) host.PressKey("d");
            // Away for a second now and then; back, the player resumes.
            if (f % 200 == 100) { host.Focus(false); away = true; }
            if (f % 200 == 160) { host.Focus(true); away = false; }
            if (!away && mp.IsPause && host.IsClickable("Bt_Resume")) host.Click("Bt_Resume");
            host.Step();
        }
        var record = keeper.Record;
        Assert.True(record != null, RestlessPlayer.Snapshot(host) + " pause " + host.Get<MovePlayer>().IsPause + " " + string.Join("\n", host.Log.Lines.TakeLast(10)));
        Assert.Contains(host.Log.Lines, l => l.Contains("the window lost the focus: run paused"));
        var result = RunReplay.Check(record!);
        Assert.True(result.Verified, result.ToString());
        Assert.Equal(record!.Outcome, result.Reached);
    }
}
