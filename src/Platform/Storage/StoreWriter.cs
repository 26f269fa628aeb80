namespace Trilane.Platform;

/// <summary>One change on its way to the disk: its writes, and the values it read that must still be stored.</summary>
internal sealed class PreferenceBatch(long number, int generation, bool undoable, PreferenceValue[] writes, PreferenceValue[] expected)
{
    public long Number { get; } = number;
    /// <summary>The session's generation when it was made: a transaction built before a refusal is refused too.</summary>
    public int Generation { get; } = generation;
    /// <summary>A transaction, undone when refused; otherwise plain writes, kept for a later commit.</summary>
    public bool Undoable { get; } = undoable;
    public PreferenceValue[] Writes { get; } = writes;
    public PreferenceValue[] Expected { get; } = expected;
    /// <summary>Main thread only: refused, kept in the session, to be stored with a later change.</summary>
    public bool Kept { get; set; }
}

internal enum AnswerKind { Stored, Kept, Refused }

internal readonly record struct StoreAnswer(PreferenceBatch Batch, AnswerKind Kind, StoreProblem? Problem);

/// <summary>
/// Stores the session's changes one commit at a time, in the order they were made, on a thread of
/// its own (or, inline, on the caller's). It alone touches the file once the session has begun.
/// Its answers wait in a queue for the main loop.
/// </summary>
internal sealed class StoreWriter
{
    readonly IPreferenceFile file;
    readonly GameLog log;
    readonly Thread? thread;
    readonly object gate = new();
    readonly Queue<PreferenceBatch> queue = new();
    readonly System.Collections.Concurrent.ConcurrentQueue<StoreAnswer> answers = new();
    /// <summary>Plain writes the disk refused, stored again before the next change.</summary>
    readonly List<PreferenceBatch> kept = new();
    int refusedGeneration = -1;
    StoreProblem? lastProblem;
    bool busy, stopping;

    public StoreWriter(IPreferenceFile file, GameLog log, bool ownThread)
    {
        this.file = file;
        this.log = log;
        if (!ownThread) return;
        thread = new Thread(Loop) { IsBackground = true, Name = "preferences writer" };
        thread.Start();
    }

    public void Send(PreferenceBatch batch)
    {
        if (thread == null) { Process(batch); return; }
        lock (gate)
        {
            queue.Enqueue(batch);
            Monitor.PulseAll(gate);
        }
    }

    public bool TryTake(out StoreAnswer answer) => answers.TryDequeue(out answer);

    public bool WaitIdle(TimeSpan timeout)
    {
        if (thread == null) return true;
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (queue.Count > 0 || busy)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) return queue.Count == 0 && !busy;
            }
            return true;
        }
    }

    /// <summary>Runs an action while nothing is being written and nothing is queued.</summary>
    public bool WhileIdle(Action action)
    {
        if (thread == null) { action(); return true; }
        lock (gate)
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (queue.Count > 0 || busy)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) return false;
            }
            action();
            return true;
        }
    }

    /// <summary>Ends the thread once the queue is done; false when it did not end in time.</summary>
    public bool Stop(TimeSpan timeout)
    {
        if (thread == null) return true;
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        return thread.Join(timeout);
    }

    void Loop()
    {
        while (true)
        {
            PreferenceBatch batch;
            lock (gate)
            {
                while (queue.Count == 0 && !stopping) Monitor.Wait(gate);
                if (queue.Count == 0) return;
                batch = queue.Dequeue();
                busy = true;
            }
            try { Process(batch); }
            finally
            {
                lock (gate)
                {
                    busy = false;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    void Process(PreferenceBatch batch)
    {
        if (kept.Count > 0) StoreKept();
        if (batch.Undoable && batch.Generation <= refusedGeneration)
        {
            answers.Enqueue(new StoreAnswer(batch, AnswerKind.Refused, lastProblem));
            return;
        }
        try
        {
            file.Commit(batch.Writes, ExpectedNow(batch));
            answers.Enqueue(new StoreAnswer(batch, AnswerKind.Stored, null));
        }
        catch (Exception e)
        {
            var problem = ProblemOf(e);
            lastProblem = problem;
            if (batch.Undoable)
            {
                refusedGeneration = batch.Generation;
                answers.Enqueue(new StoreAnswer(batch, AnswerKind.Refused, problem));
            }
            else
            {
                kept.Add(batch);
                answers.Enqueue(new StoreAnswer(batch, AnswerKind.Kept, problem));
            }
        }
    }

    /// <summary>The refused plain writes, in one commit of their own, so they cannot sink the change after them.</summary>
    void StoreKept()
    {
        var writes = kept.SelectMany(static b => b.Writes).ToArray();
        try { file.Commit(writes, Array.Empty<PreferenceValue>()); }
        catch (Exception e)
        {
            lastProblem = ProblemOf(e);
            return;
        }
        foreach (var b in kept) answers.Enqueue(new StoreAnswer(b, AnswerKind.Stored, null));
        kept.Clear();
    }

    /// <summary>What a change read, less the keys whose session value is known not to be on disk yet.</summary>
    PreferenceValue[] ExpectedNow(PreferenceBatch batch)
    {
        if (kept.Count == 0 || batch.Expected.Length == 0) return batch.Expected;
        return batch.Expected.Where(e => !kept.Exists(b => Array.Exists(b.Writes, w => w.Key == e.Key))).ToArray();
    }

    StoreProblem ProblemOf(Exception e)
    {
        if (e is StoreRefusedException refused) return refused.Problem;
        // Not a refusal of the disk: a fault here must not end the writer, so it is told as one.
        log.Write($"preferences writer: {e.GetType().Name}: {e.Message}");
        return new StoreProblem(StoreProblemKind.Failed, e.Message);
    }
}
