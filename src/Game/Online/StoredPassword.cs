using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>
/// The "Password" preference, which holds the account's hash string. An older build kept the
/// typed password there in the clear: the first read hashes it (off the main thread) and
/// stores the hash, and the account's entry, which still carries the old text, is moved over
/// to the hash, keeping its score and gift.
/// </summary>
public static class StoredPassword
{
    /// <summary>Frames to yield until the stored secret is a hash string; then <paramref name="done"/> gets it ("" without an account).</summary>
    public static IEnumerable<object?> Read(IPreferences prefs, Action<string> done)
    {
        var stored = prefs.GetString(PrefKeys.Password);
        if (stored.Length > 0 && !PasswordHash.IsHash(stored))
        {
            var job = OffThread.Run(() => PasswordHash.Create(stored));
            foreach (var f in OffThread.Until(job)) yield return f;
            // Written only if nothing else has stored a secret meanwhile.
            if (prefs.GetString(PrefKeys.Password) == stored) prefs.SetString(PrefKeys.Password, job.Result);
            stored = prefs.GetString(PrefKeys.Password);
        }
        done(stored);
    }

    /// <summary>
    /// <see cref="Read"/>, and when that had to hash an older build's plain secret, the account's
    /// entry is moved over to the hash too, so later writes carry the entry's own text.
    /// </summary>
    public static IEnumerable<object?> ReadForAccount(Engine engine, OnlineSettings s, string name, Action<string> done)
    {
        string plain = engine.Prefs.GetString(PrefKeys.Password), secret = "";
        foreach (var f in Read(engine.Prefs, v => secret = v)) yield return f;
        if (name.Length > 0 && plain.Length > 0 && plain != secret)
            foreach (var f in MoveEntry(engine, s, name, plain, secret)) yield return f;
        done(secret);
    }

    /// <summary>
    /// Moves an entry whose text is still the plain password <paramref name="plain"/> to the hash
    /// string: the service keeps an entry's text, so the entry is rewritten under the new one
    /// (deleted with its own text, then written back with its score and gift). An entry with
    /// any other text, or none, is left alone. Requests are repeated after a growing pause.
    /// </summary>
    public static IEnumerable<object?> MoveEntry(Engine engine, OnlineSettings s, string name, string plain, string hash)
    {
        var pause = new RetryPause();
        EntryLine entry;
        while (true)
        {
            var read = engine.Web.Get(OnlineRequests.Get(s, name));
            yield return read;
            if (read.error.Length == 0)
            {
                if (!EntryLine.TryFirst(read.text, out entry) || entry.Text != plain) yield break;
                break;
            }
            foreach (var f in pause.Wait(engine.Time)) yield return f;
        }
        pause.Reset();
        while (true)
        {
            var del = engine.Web.Get(OnlineRequests.Delete(s, name, entry.Text));
            yield return del;
            if (del.error.Length == 0) break;
            foreach (var f in pause.Wait(engine.Time)) yield return f;
        }
        pause.Reset();
        while (true)
        {
            var add = engine.Web.Get(OnlineRequests.Add(s, name, entry.Score, entry.Seconds, hash));
            yield return add;
            if (add.error.Length == 0) break;
            foreach (var f in pause.Wait(engine.Time)) yield return f;
        }
        engine.Log.Write("account entry moved to the hashed secret");
    }
}
