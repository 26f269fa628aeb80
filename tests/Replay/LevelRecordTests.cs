/*
 * Plays the level scene in a headless host and checks which runs reach the archive. The
 * constructor stores what the player owns before it builds the host; the tests then load the
 * scene, end the run with `FallOff` and look at `archive.Last`. A run that is abandoned, or that
 * outlasts what a record holds, must leave it null, while a kept one must pass `RunReplay.Check`.
 */
using Trilane.Game.Replay;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Level;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Replay;

/// <summary>The run scene keeps the record of every run it plays to the end, and of nothing else.</summary>
[Collection("Scenes")]
public sealed class LevelRecordTests : IDisposable
{
    readonly TempPrefs prefs = TempPrefs.Create();
    readonly TempFolder files = new();
    readonly RunArchive archive;
    readonly HeadlessHost host;

    public LevelRecordTests()
    {
        archive = new RunArchive(files.File("last.trrun"), new GameLog { ToStderr = false });
        // The values 1, 3, true and 50 written here come back in the `OwnedItems` that the first
        // test expects at the start of the record.
        prefs.SetInt(PrefKeys.Control, 1);
        prefs.SetInt(PrefKeys.LifeVar, 3);
        prefs.SetString(PrefKeys.IsVel, "true");
        CoinWallet.Write(prefs, 50);
        host = new HeadlessHost(GameScenes.Create(new GameSetup { Runs = archive }), prefs, seed: 9);
    }

    public void Dispose()
    {
        // The host goes first, as it was given the preferences disposed next.
        host.Dispose();
        prefs.Dispose();
        files.Dispose();
    }

    RunRecorder Keeper => host.Get<RunRecorder>();

    /// <summary>Right, and right again: off the edge, and the wallet cannot pay for a continuation.</summary>
    void FallOff() => host.PressKey("d").Step(20).PressKey("d").Step(60);

    [Fact]
    public async Task AFinishedRunIsKeptWithHowItStartedAndWrittenToTheLastRunFile()
    {
        host.Load(LevelScene.Name).Step(30);
        FallOff();
        var record = Keeper.Record;
        Assert.NotNull(record);
        Assert.Same(record, archive.Last);
        Assert.Null(host.Engine.Recorder);
        Assert.Equal(RunEnd.Fell, record!.Outcome.End);
        Assert.Equal(host.Get<MovePlayer>().Points, record.Outcome.Points);
        Assert.Equal(new OwnedItems(3, 0, 0, true, 1, 50, 0, 0, 0), record.Start.Owned);
        Assert.Equal((RunBuild.Id, RunBuild.Version, Tuning.Default), (record.Start.Build, record.Start.Version, record.Start.Tuning));

        // `Last` is already set, but the file is written in the background, so loading it before
        // this completes could fail.
        await archive.Written;
        Assert.True(RunRecordFile.TryLoad(archive.LastRunFile!, null, out var saved, out string why), why);
        Assert.Equal(record.Outcome, saved!.Outcome);
        Assert.True(RunReplay.Check(saved).Verified);
    }

    [Fact]
    public void ARunLeftBeforeItsEndKeepsNoRecord()
    {
        host.Load(LevelScene.Name).Step(30);
        host.PressKey("escape").Step();
        host.Click("Bt_PauseRestart").Step();
        Assert.Null(archive.Last);
        // The new run records afresh.
        Assert.NotNull(host.Engine.Recorder);
        FallOff();
        Assert.NotNull(archive.Last);
        Assert.True(RunReplay.Check(archive.Last!).Verified);
    }

    [Fact]
    public void ARunReloadedIntoButtonModeRecordsTheRunThatFollows()
    {
        // The record must still start with control mode 1, so it has to describe the run after the
        // reload and not the mode stored here.
        prefs.SetInt(PrefKeys.Control, 0);
        host.Load(LevelScene.Name).Step(30);
        FallOff();
        Assert.Equal(1, archive.Last!.Start.Owned.Control);
        Assert.True(RunReplay.Check(archive.Last).Verified);
    }

    [Fact]
    public void ARunPausedPastWhatARecordHoldsStopsRecordingAndKeepsNone()
    {
        host.FrameTime = GameTime.MaxFrameTime;
        host.Load(LevelScene.Name).Step();
        host.PressKey("escape").Step();
        // The cast drops any fraction, so two extra frames carry the run past the limit: 10 s at
        // 0.3 s a frame would give 33 + 2 frames, or 10.5 s.
        int frames = (int)(RunLimits.Default.MaxPlaySeconds / GameTime.MaxFrameTime) + 2;
        host.Step(frames);
        Assert.Null(host.Engine.Recorder);
        Assert.Contains(host.Log.Lines, l => l.Contains("it keeps no record"));
        host.PressKey("escape").Step(200);
        FallOff();
        // Shows that the run did end, so the null below comes from the abandoned recording and not
        // from an unfinished run.
        Assert.True(host.Get<MovePlayer>().IsDead);
        Assert.Null(archive.Last);
    }
}
