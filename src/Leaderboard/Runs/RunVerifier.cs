using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Trilane.Game.Replay;
using Trilane.Game.Scenes;

namespace Trilane.Leaderboard.Runs;

/// <summary>
/// Replays runs off the request threads, boundedly: a fixed number of threads of its own at the
/// lowest priority (so the reads and writes of the request threads go first), at most one run
/// per account being received, waiting or replayed, at most <see cref="LeaderboardSettings.ReplayQueue"/>
/// in all, and each replay cancelled through its token when it has used more processor time
/// than its own play time (and a moment for the scene's set-up), or when its real-time timeout
/// passes (waiting included). A request takes a <see cref="Ticket"/> before it reads the run,
/// so a board that is full refuses at once, before a byte of the record has come in.
/// </summary>
public sealed class RunVerifier : IDisposable
{
    static readonly TimeSpan WatchEvery = TimeSpan.FromMilliseconds(25);

    readonly LeaderboardSettings settings;
    readonly BlockingCollection<Job> queue = new();
    readonly Thread[] workers;
    readonly ConcurrentDictionary<string, byte> accounts = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<Job, byte> running = new();
    readonly Timer watchdog;
    readonly CancellationTokenSource stopping = new();
    int tickets;

    public RunVerifier(LeaderboardSettings settings)
    {
        this.settings = settings;
        Rules = new RunRules(settings);
        workers = new Thread[settings.ResolvedReplayWorkers()];
        for (int i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(Work) { IsBackground = true, Name = "run replay " + (i + 1).ToString(CultureInfo.InvariantCulture) };
            workers[i].Start();
        }
        watchdog = new Timer(_ => Watch(), null, WatchEvery, WatchEvery);
    }

    public RunRules Rules { get; }
    public int Workers => workers.Length;
    /// <summary>Runs being received, waiting or replayed now.</summary>
    public int InFlight => Volatile.Read(ref tickets);
    /// <summary>Replays on a worker now.</summary>
    public int Replaying => running.Count;
    /// <summary>Runs replayed to a verdict since the start (refused or counted).</summary>
    public long Replayed => Interlocked.Read(ref replayed);
    long replayed;

    /// <summary>
    /// The replays' processor time since the start (each read off its worker's clock; real time
    /// where the system gives no thread a clock of its own) and the play time they replayed.
    /// </summary>
    public (TimeSpan processor, double playSeconds) Spent
    {
        get { lock (work) return (spent, played); }
    }
    readonly object work = new();
    TimeSpan spent;
    double played;

    /// <summary>A place for one run of <paramref name="account"/>, or null with the answer that refuses it.</summary>
    public Ticket? TryEnter(string account, out RunVerdict? refusal)
    {
        refusal = null;
        if (stopping.IsCancellationRequested) { refusal = RunVerdict.Busy("the board is stopping; send the run again later"); return null; }
        if (!accounts.TryAdd(account, 0))
        {
            refusal = new RunVerdict(429, "a run of this account is being checked; send the next when it is done") { RetryAfter = 2 };
            return null;
        }
        if (Interlocked.Increment(ref tickets) > settings.ReplayQueue)
        {
            Interlocked.Decrement(ref tickets);
            accounts.TryRemove(account, out _);
            refusal = RunVerdict.Busy("the board is checking as many runs as it can; send the run again shortly");
            return null;
        }
        return new Ticket(this, account);
    }

    /// <summary>One account's place, given back when disposed.</summary>
    public sealed class Ticket : IDisposable
    {
        readonly RunVerifier owner;
        readonly long made = Stopwatch.GetTimestamp();
        int disposed;

        internal Ticket(RunVerifier owner, string account)
        {
            this.owner = owner;
            Account = account;
        }

        public string Account { get; }

        /// <summary>Replays the record (already read by <see cref="RunRules"/>) on a worker and gives the verdict.</summary>
        public Task<RunVerdict> Check(RunRecord record)
        {
            var job = new Job(record, made + (long)(owner.settings.ReplayTimeoutSeconds * (double)Stopwatch.Frequency));
            try { owner.queue.Add(job); }
            catch (InvalidOperationException) { return Task.FromResult(RunVerdict.Busy("the board is stopping; send the run again later")); }
            return job.Done.Task;
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) != 0) return;
            owner.accounts.TryRemove(Account, out _);
            Interlocked.Decrement(ref owner.tickets);
        }
    }

    enum Stop { None, ProcessorTime, Timeout, Stopping }

    sealed class Job(RunRecord record, long deadline)
    {
        public RunRecord Record { get; } = record;
        public long Deadline { get; } = deadline;
        public TaskCompletionSource<RunVerdict> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public CancellationTokenSource Cancel { get; } = new();
        public ThreadClock? Clock;
        public TimeSpan ClockAtStart;
        public TimeSpan Budget;
        public volatile int Why;
    }

    void Work()
    {
        ThreadClock.LowerThisThread();
        var clock = ThreadClock.OfThisThread();
        try
        {
            foreach (var job in queue.GetConsumingEnumerable(stopping.Token))
            {
                using (job.Cancel)
                {
                    var verdict = Play(job, clock);
                    Interlocked.Increment(ref replayed);
                    job.Done.TrySetResult(verdict);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    RunVerdict Play(Job job, ThreadClock clock)
    {
        if (stopping.IsCancellationRequested) return RunVerdict.Busy("the board is stopping; send the run again later");
        if (Stopwatch.GetTimestamp() > job.Deadline) return RunVerdict.Busy("the board could not check the run in time; send it again later", 30);
        var record = job.Record;
        job.Budget = TimeSpan.FromSeconds(record.PlaySeconds) + settings.ReplaySetUpAllowance;
        job.Clock = clock;
        job.ClockAtStart = clock.Elapsed;
        running[job] = 0;
        try
        {
            // Only the public form is replayed and kept: what the board answers is what it checked.
            var shown = PublicRun.Of(record, out string? problem);
            if (shown == null) return RunVerdict.Malformed("its frames cannot be read: " + problem);
            var result = RunReplay.Check(shown, new ReplayOptions { Limits = Rules.Limits, RequireTuning = Tuning.Default, Cancel = job.Cancel.Token });
            switch ((Stop)job.Why)
            {
                case Stop.ProcessorTime:
                    return RunVerdict.Refused($"it takes longer to replay than its own {RunRecord.Clock(record.PlaySeconds)} of play");
                case Stop.Timeout:
                    return RunVerdict.Busy("the board could not check the run in time; send it again later", 30);
                case Stop.Stopping:
                    return RunVerdict.Busy("the board is stopping; send the run again later");
            }
            if (!result.Verified) return RunVerdict.Refused(result.Refusal!) with { Reached = result.Reached };
            if (result.Continues > settings.MaxRunContinues)
                return RunVerdict.Refused($"a run counts with at most {settings.MaxRunContinues} continuations bought, and this one bought {result.Continues}") with { Reached = result.Reached };
            return new RunVerdict(200, "OK") { Kept = RunRecordFile.Write(shown), Reached = result.Reached };
        }
        finally
        {
            running.TryRemove(job, out _);
            lock (work)
            {
                spent += clock.Elapsed - job.ClockAtStart;
                played += record.PlaySeconds;
            }
        }
    }

    void Watch()
    {
        long now = Stopwatch.GetTimestamp();
        foreach (var job in running.Keys)
        {
            if (job.Why != (int)Stop.None || job.Clock == null) continue;
            Stop why = stopping.IsCancellationRequested ? Stop.Stopping
                : job.Clock.Elapsed - job.ClockAtStart > job.Budget ? Stop.ProcessorTime
                : now > job.Deadline ? Stop.Timeout
                : Stop.None;
            if (why == Stop.None) continue;
            job.Why = (int)why;
            try { job.Cancel.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        if (stopping.IsCancellationRequested) return;
        stopping.Cancel();
        queue.CompleteAdding();
        Watch();
        foreach (var w in workers) w.Join(TimeSpan.FromSeconds(10));
        watchdog.Dispose();
        while (queue.TryTake(out var left)) left.Done.TrySetResult(RunVerdict.Busy("the board is stopping; send the run again later"));
        stopping.Dispose();
        queue.Dispose();
    }
}
