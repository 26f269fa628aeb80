using System.Net;
using Trilane.Game.Replay;
using Trilane.Platform;
using Trilane.Tests.Replay;
using static Trilane.Tests.Leaderboard.TestBoard;

namespace Trilane.Tests.Leaderboard;

/// <summary>
/// Genuine runs of the shipped scene, played once for the class: twenty seconds of steering
/// through what comes down the lanes (coins taken, obstacles dodged), and one that bought a
/// continuation.
/// </summary>
public sealed class ServiceRuns
{
    public RunRecord Genuine { get; } = ShippedRuns.Play(seed: 2, seconds: 20);
    public RunRecord Continued { get; } = ShippedRuns.Play(seed: 3, seconds: 2, wallet: 5000, continues: 1);

    /// <summary>The genuine run with one lane key turned the other way: the first such change that leads elsewhere.</summary>
    public RunRecord OneInputChanged { get; }

    public ServiceRuns()
    {
        Assert.True(Genuine.Outcome.Points > 0 && Genuine.Outcome.Coins > 0, Genuine.Outcome.ToString());
        var lanes = new List<int>();
        Forge.Rewrite(Genuine, (frame, input) =>
        {
            if (input.IsQueuedDown("d") || input.IsQueuedDown("a")) lanes.Add(frame);
        });
        OneInputChanged = lanes.Select(Turned).First(r => RunReplay.Check(r).Reached != Genuine.Outcome);
    }

    RunRecord Turned(int at) => Forge.Rewrite(Genuine, (frame, input) =>
    {
        if (frame != at) return;
        bool left = input.IsQueuedDown("a");
        input.DiscardQueued();
        input.QueueKeyDown(left ? "d" : "a");
        input.QueueKeyUp(left ? "d" : "a");
    });
}

/// <summary>
/// A score counts only with the run that reached it, over real HTTP on SQLite and PostgreSQL:
/// a genuine run's score lands with its mark and its run; every forgery is refused with one
/// line, stores nothing and leaves the service answering.
/// </summary>
public class VerifiedRunTests(PostgresServer pg, ServiceRuns runs) : IClassFixture<PostgresServer>, IClassFixture<ServiceRuns>
{
    public static TheoryData<string> Backends => BoardRequestTests.Backends;

    static string Today => DateTime.UtcNow.ToString("yyyy-MM-dd");

    RunRecord Genuine => runs.Genuine;
    int Points => runs.Genuine.Outcome.Points;

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task AGenuineRunsScoreLandsMarkedAndItsRunIsKeptForAnyoneToWatch(string backend)
    {
        await using var b = await Verifying(backend, pg);
        string ann = await b.QuickAccount("ann");
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.AddRun("ann", Points, ann, ShippedRuns.File(Genuine)));
        Assert.Equal($"ann|{Points}|0|verified|{Today}|0", await b.ReadOne("ann"));
        Assert.Equal(new[] { $"ann|{Points}|0|verified|{Today}|0" }, await b.Range(0, 10));
        Assert.Equal(new[] { $"ann|{Points}|0|verified|{Today}|0" }, await b.All());

        var (status, bytes) = await b.Run("ann");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(RunRecordFile.TryRead(bytes, null, out var kept, out string why), why);
        Assert.Equal(Genuine.Outcome, kept!.Outcome);
        Assert.True(RunReplay.Check(kept).Verified);
        // A lower run changes nothing and is not replayed; the best run stays.
        Assert.Equal((HttpStatusCode.OK, "OK: the stored score is not lower and stays"), await b.AddRun("ann", Points, ann, ShippedRuns.File(Genuine)));
        Assert.Equal(bytes, (await b.Run("ann")).bytes);
        Assert.Equal(1, b.Server.Verifier.Replayed);
    }

    public static TheoryData<string, string> Forgeries => new()
    {
        { "sqlite", "raised by one" }, { "postgres", "raised by one" },
        { "sqlite", "claim raised by one" }, { "postgres", "claim raised by one" },
        { "sqlite", "one input changed" }, { "postgres", "one input changed" },
        { "sqlite", "another seed" }, { "postgres", "another seed" },
        { "sqlite", "truncated" }, { "postgres", "truncated" },
        { "sqlite", "huge" }, { "postgres", "huge" },
        { "sqlite", "ten hours" }, { "postgres", "ten hours" },
        { "sqlite", "another build" }, { "postgres", "another build" },
        { "sqlite", "no run" }, { "postgres", "no run" },
    };

    /// <summary>The write a forger sends: the score in the address and the body.</summary>
    (long score, byte[] body, int status, string line) Forged(string kind)
    {
        var claimed = Genuine.Outcome;
        byte[] file = ShippedRuns.File(Genuine);
        switch (kind)
        {
            case "raised by one":
                return (Points + 1, file, 422, $"the run does not count: the write names {Points + 1} points, but the run claims {Points}");
            case "claim raised by one":
                return (Points + 1, ShippedRuns.File(Genuine with { Outcome = claimed with { Points = Points + 1 } }), 422,
                    $"the run does not count: it claims {Points + 1} points, {claimed.Coins} coins, {RunOutcome.Describe(claimed.End)} at frame {claimed.Frames}; "
                    + $"the replay reaches {Points} points, {claimed.Coins} coins, {RunOutcome.Describe(claimed.End)} at frame {claimed.Frames}");
            case "one input changed":
                return (Points, ShippedRuns.File(runs.OneInputChanged), 422, "the run does not count: ");
            case "another seed":
                return (Points, ShippedRuns.File(Genuine with { Start = Genuine.Start with { Seed = Genuine.Start.Seed + 1 } }), 422, "the run does not count: ");
            case "truncated":
                return (Points, file[..(file.Length / 2)], 400, "the run record is refused: it is damaged (its checksum does not match)");
            case "huge":
                return (Points, new byte[2 * 1024 * 1024], 413, "the run record is larger than the 1048576 bytes this board takes");
            case "ten hours":
                return (Points, ShippedRuns.File(Genuine with { Frames = 2_160_000, PlaySeconds = 36_000 }), 400,
                    "the run record is refused: it claims 10:00:00 of play; at most 2:00:00 is replayed");
            case "another build":
                return (Points, ShippedRuns.File(Genuine with { Start = Genuine.Start with { Build = new string('0', 32) } }), 422,
                    $"the run does not count: it was made by another build of version {RunBuild.Version} than the board's, which cannot replay it exactly");
            default:
                return (Points, [], 400, "the run record is refused: a score counts only with the run that reached it, sent as the request's body; this game is too old for this board");
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Forgeries))]
    public async Task AForgedRunIsRefusedWithOneLineAndStoresNothing(string backend, string kind)
    {
        await using var b = await Verifying(backend, pg);
        string mallory = await b.QuickAccount("mallory");
        var (score, body, status, line) = Forged(kind);
        var (got, text) = await b.AddRun("mallory", score, mallory, body);
        Assert.Equal((HttpStatusCode)status, got);
        Assert.StartsWith(line, text);
        Assert.DoesNotContain('\n', text);
        Assert.Equal($"mallory|0|0||{Today}|0", await b.ReadOne("mallory"));
        Assert.Equal(HttpStatusCode.NotFound, (await b.Run("mallory")).status);
        // The service goes on, and the genuine run still lands.
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.AddRun("mallory", Points, mallory, ShippedRuns.File(Genuine)));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task ARunLargerThanAFormIsTakenUpToItsOwnLimit(string backend)
    {
        // Forty frames of random typed text, which nothing in a run reads: a record of some
        // hundreds of KiB that still proves its score, past the 64 KiB a form may have.
        var rng = new Random(4);
        var large = Forge.Rewrite(Genuine, (frame, input) =>
        {
            if (frame is > 10 and <= 50) input.QueueText(new string(Enumerable.Range(0, 2000).Select(_ => (char)rng.Next(0x4E00, 0x9FFF)).ToArray()));
        });
        byte[] file = ShippedRuns.File(large);
        Assert.InRange(file.Length, 128 * 1024, 1024 * 1024);
        await using var b = await Verifying(backend, pg);
        string ann = await b.QuickAccount("ann");
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.AddRun("ann", Points, ann, file));
        // What is kept is the public form: the text is gone.
        Assert.True((await b.Run("ann")).bytes.Length < 64 * 1024);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task ARunsScoreIsItsOwnersOnly(string backend)
    {
        await using var b = await Verifying(backend, pg);
        string victim = await b.QuickAccount("victim"), mallory = await b.QuickAccount("mallory");
        // Another's session, none, or a made-up one: refused before the run is read, let alone replayed.
        Assert.Equal(HttpStatusCode.Forbidden, (await b.AddRun("victim", Points, mallory, ShippedRuns.File(Genuine))).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.AddRun("victim", Points, null, ShippedRuns.File(Genuine))).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.AddRun("victim", Points, "trl1_" + new string('A', 43), ShippedRuns.File(Genuine))).status);
        Assert.Equal(0, b.Server.Verifier.Replayed);
        Assert.Equal($"victim|0|0||{Today}|0", await b.ReadOne("victim"));
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.AddRun("victim", Points, victim, ShippedRuns.File(Genuine)));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task ARunOfAVersionTheBoardDoesNotCountIsRefused(string backend)
    {
        await using var b = await Verifying(backend, pg, s => s.RunVersions = "0.9w,0.9l,0.9m");
        Assert.Contains(b.Server.Notices, n => n.Contains("RunVersions (0.9) leaves out this service's own game version", StringComparison.Ordinal));
        string ann = await b.QuickAccount("ann");
        var (status, text) = await b.AddRun("ann", Points, ann, ShippedRuns.File(Genuine));
        Assert.Equal(HttpStatusCode.UnprocessableContent, status);
        Assert.Equal($"the run does not count: this board counts runs of version 0.9; this run was played on {RunBuild.Version}", text);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task WhatAnInventedWalletCanBuyIsBounded(string backend)
    {
        Assert.Equal(1, RunReplay.Check(runs.Continued).Continues);
        await using (var strict = await Verifying(backend, pg, s => s.MaxRunContinues = 0))
        {
            string ann = await strict.QuickAccount("ann");
            var (status, text) = await strict.AddRun("ann", runs.Continued.Outcome.Points, ann, ShippedRuns.File(runs.Continued));
            Assert.Equal(HttpStatusCode.UnprocessableContent, status);
            Assert.Equal("the run does not count: a run counts with at most 0 continuations bought, and this one bought 1", text);
            Assert.Equal($"ann|0|0||{Today}|0", await strict.ReadOne("ann"));
        }
        await using var b = await Verifying(backend, pg);
        string bob = await b.QuickAccount("bob");
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.AddRun("bob", runs.Continued.Outcome.Points, bob, ShippedRuns.File(runs.Continued)));
    }

    /// <summary>
    /// Half a million frames that last no time at all: a well-formed record that claims no play
    /// time, and would take many seconds to replay. Its replay is stopped once it has used its
    /// play time and the set-up's allowance of processor time.
    /// </summary>
    RunRecord Endless()
    {
        const int frames = 500_000;
        var log = new ByteSink();
        log.Varint(1); // the first frame: a frame time of 0 ticks follows
        log.Signed(0);
        for (int i = 1; i < frames; i++) log.Byte(0);
        return Genuine with { FrameLog = log.ToArray(), Frames = frames, PlaySeconds = 0, Outcome = Genuine.Outcome with { Frames = frames, PlaySeconds = 0 } };
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task AReplayIsStoppedAtItsProcessorCapAndAnAccountHasOneRunCheckedAtATime(string backend)
    {
        // A short allowance for the set-up, so the stop comes soon.
        await using var b = await Verifying(backend, pg, s => s.ReplaySetUpAllowance = TimeSpan.FromSeconds(0.5));
        string mallory = await b.QuickAccount("mallory"), ann = await b.QuickAccount("ann");
        var slow = b.AddRun("mallory", Points, mallory, ShippedRuns.File(Endless()));
        Assert.True(SpinWait.SpinUntil(() => b.Server.Verifier.Replaying == 1, TimeSpan.FromSeconds(60)));
        // While it replays: a second run of the same account waits its turn, another account's
        // run is checked, and reads are answered.
        var again = await b.AddRun("mallory", Points, mallory, ShippedRuns.File(Genuine));
        Assert.Equal(HttpStatusCode.TooManyRequests, again.status);
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.AddRun("ann", Points, ann, ShippedRuns.File(Genuine)));
        Assert.StartsWith("ann|", await b.ReadOne("ann"));
        var (status, text) = await slow;
        Assert.Equal(HttpStatusCode.UnprocessableContent, status);
        Assert.Equal("the run does not count: it takes longer to replay than its own 0:00.0 of play", text);
        Assert.Equal($"mallory|0|0||{Today}|1", await b.ReadOne("mallory"));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task AKeptRunHoldsNoKeyTheRunDoesNotReadAndNothingTyped(string backend)
    {
        // A player who typed a password while the run had the keyboard.
        var typed = Forge.Rewrite(Genuine, (frame, input) =>
        {
            if (frame != 30) return;
            input.QueueText("hunter2");
            foreach (var k in new[] { "h", "u", "n", "t", "e", "r", "2" }) { input.QueueKeyDown(k); input.QueueKeyUp(k); }
        });
        Assert.True(RunReplay.Check(typed).Verified);
        await using var b = await Verifying(backend, pg);
        string ann = await b.QuickAccount("ann");
        Assert.Equal((HttpStatusCode.OK, "OK"), await b.AddRun("ann", Points, ann, ShippedRuns.File(typed)));
        var (_, bytes) = await b.Run("ann");
        Assert.True(RunRecordFile.TryRead(bytes, null, out var kept, out _));
        // Every frame's input as the replay takes it: the keys that went down, and any typed text.
        var input = new InputState();
        input.Restore(kept!.Start.Input);
        var reader = new FrameLogReader(kept.FrameLog, kept.Frames, kept.Start.Input);
        var seen = new HashSet<string>(kept.Start.Input.HeldKeys);
        bool typedAnything = false;
        while (reader.Next(input, out _))
        {
            input.BeginFrame();
            typedAnything |= input.HasTypedText;
            foreach (var k in AllKeys) if (input.GetKeyDown(k)) seen.Add(k);
        }
        Assert.True(reader.Complete);
        Assert.Contains("d", seen);
        Assert.Empty(seen.Except(PublicRun.Keys));
        Assert.False(typedAnything);
    }

    static readonly string[] AllKeys = Enumerable.Range('a', 26).Select(c => ((char)c).ToString())
        .Concat(Enumerable.Range('0', 10).Select(c => ((char)c).ToString()))
        .Concat(new[] { "escape", "space", "enter", "backspace", "tab", "shift", "left", "right", "up", "down", "pageup", "pagedown", "home", "end", "f11", "f3" }).ToArray();
}
