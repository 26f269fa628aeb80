using Trilane.Platform;

namespace Trilane.Tests.Storage;

/// <summary>
/// A write the disk refused lives in the session's cache; a later transaction must build on it,
/// not on the older row in the file, and store it along with its own change.
/// </summary>
public class UnsavedWritesTests
{
    static SqlitePreferences Open(TempFolder dir) =>
        Assert.IsType<SqlitePreferences>(SqlitePreferences.Open(dir.Path, new GameLog { ToStderr = false }));

    [Fact]
    public void CoinsTheDiskRefusedAreNotErasedByTheNextTransaction()
    {
        using var dir = new TempFolder();
        using (var store = Open(dir))
        {
            store.SetInt("coins", 50);
            TempPrefs.RefuseWritesOf(store, "coins");
            store.SetInt("coins", 120); // a run's coins saved while the disk refused them
            Assert.Equal(120, store.GetInt("coins"));
            TempPrefs.AcceptAllWrites(store);

            int seen = store.InTransaction(p => { int c = p.GetInt("coins"); p.SetInt("coins", c - 20); return c; });

            Assert.Equal(120, seen);
            Assert.Equal(100, store.GetInt("coins"));
        }
        using var again = Open(dir);
        Assert.Equal(100, again.GetInt("coins"));
    }

    [Fact]
    public void ATransactionStoresTheSessionsUnsavedValuesItDoesNotTouchToo()
    {
        using var dir = new TempFolder();
        using (var store = Open(dir))
        {
            TempPrefs.RefuseWritesOf(store, "name");
            TempPrefs.RefuseWritesOf(store, "level");
            store.SetString("name", "Ada");
            store.InTransaction(p => { p.SetInt("level", 3); return 0; }); // refused as a whole: session only
            TempPrefs.AcceptAllWrites(store);

            store.InTransaction(p => { p.SetInt("other", 1); return 0; });
        }
        using var again = Open(dir);
        Assert.Equal("Ada", again.GetString("name"));
        Assert.Equal(3, again.GetInt("level"));
        Assert.Equal(1, again.GetInt("other"));
    }

    [Fact]
    public void WhileTheDiskStillRefusesTheValuesWaitForALaterTransaction()
    {
        using var dir = new TempFolder();
        using (var store = Open(dir))
        {
            store.SetInt("coins", 50);
            TempPrefs.RefuseWritesOf(store, "coins");
            store.SetInt("coins", 120);
            // The write-back is refused as well: this change lives in the session, on the cache.
            Assert.Equal(120, store.InTransaction(p => { int c = p.GetInt("coins"); p.SetInt("coins", c + 1); return c; }));
            Assert.Equal(121, store.GetInt("coins"));
            TempPrefs.AcceptAllWrites(store);
            store.InTransaction(p => { p.SetInt("other", 1); return 0; });
        }
        using var again = Open(dir);
        Assert.Equal(121, again.GetInt("coins"));
    }

    [Fact]
    public void AValueStoredLaterIsNoLongerWrittenBack()
    {
        using var dir = new TempFolder();
        using var store = Open(dir);
        TempPrefs.RefuseWritesOf(store, "k");
        store.SetInt("k", 1);
        TempPrefs.AcceptAllWrites(store);
        store.SetInt("k", 2); // now on disk
        using (var other = Open(dir)) other.SetInt("k", 5); // another writer's later value

        store.InTransaction(p => { p.SetInt("x", 1); return 0; });

        using var again = Open(dir);
        Assert.Equal(5, again.GetInt("k"));
    }

    [Fact]
    public void APlainWriteInsideAChangeThatIsRolledBackIsWrittenBackLater()
    {
        using var dir = new TempFolder();
        using (var store = Open(dir))
        {
            Assert.Throws<InvalidOperationException>(() => store.InTransaction<int>(p =>
            {
                store.SetInt("plain", 7); // goes into the transaction under way
                throw new InvalidOperationException("the change fails");
            }));
            Assert.Equal(7, store.GetInt("plain"));
            store.InTransaction(p => { p.SetInt("other", 1); return 0; });
        }
        using var again = Open(dir);
        Assert.Equal(7, again.GetInt("plain"));
    }
}
