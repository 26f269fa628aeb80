/*
 * Tests PreferenceStore over two kinds of file: SQLite files made by TempPrefs, and SlowDisk,
 * which keeps values in memory and holds back its commits. The SQLite tests change values through
 * the store, call Flush to let the writer catch up, then open the folder a second time to see what
 * was stored. Failures come from keys the file is told to refuse, or from another store that
 * changed the same key. Session and disk are checked separately, because they can differ even
 * after a Flush.
 */
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Storage;

/// <summary>
/// The session's store: a change is seen at once and stored by the writer thread in order; a
/// transaction the disk refuses is undone with what was built on it, and said why; a plain write
/// it refuses stays for the session and is stored later; the frame never waits for the disk.
/// </summary>
[Collection("Scenes")]
public sealed class PreferenceStoreTests
{
    /// <summary>
    /// A second store on the same folder, opened while the first is still in use, so its values
    /// come from the file and not from the session.
    /// </summary>
    static SqlitePreferences Reopen(TempPrefs prefs) =>
        Assert.IsType<SqlitePreferences>(SqlitePreferences.Open(prefs.Folder, new GameLog { ToStderr = false }));

    [Fact]
    public void AChangeIsSeenAtOnceAndStoredInOrderByTheWriter()
    {
        using var prefs = TempPrefs.Create();
        var stored = new List<long>();
        prefs.Stored += stored.Add;
        prefs.SetInt("a", 1);
        prefs.SetString("b", "x");
        // The callback's result is handed back: the old 1, while the store already shows 2.
        int seen = prefs.InTransaction(p => { int a = p.GetInt("a"); p.SetInt("a", a + 1); return a; });
        Assert.Equal(1, seen);
        Assert.Equal(2, prefs.GetInt("a"));
        Assert.Equal("x", prefs.GetString("b"));

        Assert.True(prefs.Flush());
        // Two plain writes and one transaction make three changes, reported by number in the order
        // they were made.
        Assert.Equal(new long[] { 1, 2, 3 }, stored);
        Assert.Null(prefs.Problem);
        using var disk = Reopen(prefs);
        Assert.Equal(2, disk.GetInt("a"));
        Assert.Equal("x", disk.GetString("b"));
    }

    [Fact]
    public void ARefusedTransactionIsUndoneWithTheOnesBuiltOnItAndSaysWhy()
    {
        using var prefs = TempPrefs.Create();
        prefs.SetInt("a", 10);
        // Set after the first write to "a", so that 10 can be stored and is the value to fall back
        // on.
        prefs.RefuseWritesOf("bad");
        var undone = new List<StoreChange>();
        // Changed is raised for ordinary changes too; only those that carry Undone are collected.
        prefs.Changed += c => { if (c.Undone != null) undone.Add(c); };

        prefs.InTransaction(p => { p.SetInt("a", p.GetInt("a") + 1); p.SetInt("bad", 1); return 0; });
        prefs.SetString("plain", "kept");
        prefs.InTransaction(p => { p.SetInt("b", p.GetInt("a") * 2); return 0; }); // built on the refused change
        // Before the disk has its say the session counts on: 10 + 1 = 11, and 11 * 2 = 22.
        Assert.Equal(22, prefs.GetInt("b"));

        prefs.Flush();
        // "a" returns to the stored 10, and "b" and "bad" to 0. The plain write made between the
        // two transactions read nothing from them and stays.
        Assert.Equal(10, prefs.GetInt("a"));
        Assert.Equal(0, prefs.GetInt("b"));
        Assert.Equal(0, prefs.GetInt("bad"));
        Assert.Equal("kept", prefs.GetString("plain"));
        var change = Assert.Single(undone);
        // Both transactions are undone in a single announcement, with the keys of the refused one
        // first.
        Assert.Equal(new[] { "a", "bad", "b" }, change.Keys);
        Assert.Equal(StoreProblemKind.Failed, change.Undone!.Kind);
        Assert.Contains(prefs.Log.Lines, l => l.Contains("a, bad") && l.Contains("undone"));

        // What comes after the refusal builds on what is stored and is kept again.
        prefs.InTransaction(p => { p.SetInt("b", p.GetInt("a") * 3); return 0; });
        prefs.Flush();
        // A later success clears the problem, and "b" is now worked out from the stored value: 10
        // * 3 = 30.
        Assert.Null(prefs.Problem);
        using var disk = Reopen(prefs);
        Assert.Equal(10, disk.GetInt("a"));
        Assert.Equal(30, disk.GetInt("b"));
        Assert.Equal("kept", disk.GetString("plain"));
    }

    [Fact]
    public void APlainWriteTheDiskRefusesStaysForTheSessionAndIsStoredWithALaterChange()
    {
        using var prefs = TempPrefs.Create();
        prefs.RefuseWritesOf("name");
        prefs.SetString("name", "Ada");
        prefs.Flush();
        Assert.Equal("Ada", prefs.GetString("name"));
        Assert.NotNull(prefs.Problem);
        Assert.Contains(prefs.Log.Lines, l => l.Contains("name") && l.Contains("for this session"));

        Assert.True(prefs.WithFileIdle(f => TempPrefs.AcceptAllWrites((SqlitePreferences)f)));
        // Nothing sets "name" again; a change to another key is enough to get the waiting value
        // stored with it.
        prefs.SetInt("other", 1);
        prefs.Flush();
        Assert.Null(prefs.Problem);
        using var disk = Reopen(prefs);
        Assert.Equal("Ada", disk.GetString("name"));
        Assert.Equal(1, disk.GetInt("other"));
    }

    [Fact]
    public void ATransactionOnAValueAnotherWriterChangedIsUndone()
    {
        using var prefs = TempPrefs.Create();
        prefs.SetInt("coins", 50);
        prefs.Flush();
        // The file now holds 80 while this session still shows 50.
        using (var other = Reopen(prefs)) other.SetInt("coins", 80);

        // The session works out 50 - 20 = 30, but the file no longer holds the 50 this rests on.
        // Storing 30 would wipe out the other writer's coins, so it ends as a conflict.
        prefs.InTransaction(p => { p.SetInt("coins", p.GetInt("coins") - 20); return 0; });
        prefs.Flush();
        Assert.Equal(StoreProblemKind.Conflict, prefs.Problem?.Kind);
        // The session goes back to its own value from before the transaction, not to the 80 in the
        // file.
        Assert.Equal(50, prefs.GetInt("coins"));
        using var disk = Reopen(prefs);
        Assert.Equal(80, disk.GetInt("coins"));
    }

    /// <summary>A disk that takes as long as the test likes: its commits wait for a gate.</summary>
    sealed class SlowDisk : IPreferenceFile
    {
        readonly MemoryPreferences inner = new();
        /// <summary>
        /// Starts closed, and once set lets all later commits through.
        /// </summary>
        public readonly ManualResetEventSlim Open = new(false);
        public int Commits;
        public int GetInt(string key) => inner.GetInt(key);
        public string GetString(string key) => inner.GetString(key);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public IReadOnlyDictionary<string, object> Snapshot() => inner.Snapshot();
        public StoreProblem? Unwritable => null;
        public void Commit(IReadOnlyList<PreferenceValue> writes, IReadOnlyList<PreferenceValue> expected)
        {
            // Waits before touching the inner store, so nothing arrives there while the gate is
            // closed, and Commits counts only finished commits.
            Open.Wait();
            inner.Commit(writes, expected);
            // The count is raised on the thread that commits and read by the test.
            Interlocked.Increment(ref Commits);
        }
        public void Dispose() { }
    }

    [Fact]
    public async Task TheFrameNeverWaitsForTheDisk()
    {
        var disk = new SlowDisk();
        var log = new GameLog { ToStderr = false };
        var store = new PreferenceStore(disk, log);
        using var host = new HeadlessHost(GameScenes.Create(), store, log: log);
        // The shop's purchase and a gift, while the disk takes every commit and answers none.
        var frames = Task.Run(() =>
        {
            host.Load("Game").Step();
            var wallet = Wallet.Of(host.Engine);
            wallet.Add(500);
            wallet.Purchase(100, p => p.SetString("SkinBought1", "true"));
            host.Step(60);
            return wallet.Balance;
        });
        // If the delay finishes first the test fails after a minute instead of hanging.
        Assert.True(await Task.WhenAny(frames, Task.Delay(TimeSpan.FromSeconds(60))) == frames, "the frames waited for the disk");
        // 500 - 100 = 400, reached in the session alone, as the zero commits below confirm.
        // Awaiting the task also brings out any exception from the frames.
        Assert.Equal(400, await frames);
        Assert.Equal(0, disk.Commits);

        // The gate opens before Flush, because the waiting commits cannot finish while it is
        // closed.
        disk.Open.Set();
        Assert.True(store.Flush());
        Assert.Equal(400, CoinWallet.Balance(disk));
        Assert.Equal("true", disk.GetString("SkinBought1"));
        store.Dispose();
    }
}
