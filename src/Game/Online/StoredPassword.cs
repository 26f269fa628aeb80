using System.Globalization;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>
/// The "Password" preference, which holds the account's hash string. An older build kept the
/// typed password there in the clear: the first read hashes it (off the main thread) and
/// stores the hash, and the account's entry, which still carries the old text, is moved over
/// to the hash, keeping its score and gift. Until that move has completed the plain secret is
/// kept under <see cref="PlainUntilMovedKey"/>, so a move cut short (scene left, game quit,
/// service down) is taken up again at the next read instead of leaving the entry locked to a
/// text the device no longer sends; once the entry carries the hash it is forgotten.
/// </summary>
public static class StoredPassword
{
    /// <summary>An older build's plain secret, kept only while the entry still has to be moved to the hash.</summary>
    public const string PlainUntilMovedKey = "PasswordBeforeHash";

    /// <summary>"score|seconds" of an entry deleted for the move and not yet written back under the hash.</summary>
    public const string MovingEntryKey = "PasswordMovingEntry";

    /// <summary>Frames to yield until the stored secret is a hash string; then <paramref name="done"/> gets it ("" without an account).</summary>
    public static IEnumerable<object?> Read(IPreferences prefs, Action<string> done)
    {
        var stored = prefs.GetString(PrefKeys.Password);
        if (stored.Length > 0 && !PasswordHash.IsHash(stored))
        {
            var job = OffThread.Run(() => PasswordHash.Create(stored));
            foreach (var f in OffThread.Until(job)) yield return f;
            // Written only if nothing else has stored a secret meanwhile.
            if (prefs.GetString(PrefKeys.Password) == stored) KeepUntilMoved(prefs, stored, job.Result);
            stored = prefs.GetString(PrefKeys.Password);
        }
        done(stored);
    }

    /// <summary>
    /// Stores <paramref name="hash"/> as the account's secret and keeps <paramref name="plain"/>
    /// (the text the entry still carries) until <see cref="ReadForAccount"/> has moved the entry.
    /// The plain one is written first: a stop in between leaves "Password" plain, read again next time.
    /// </summary>
    public static void KeepUntilMoved(IPreferences prefs, string plain, string hash)
    {
        prefs.SetString(PlainUntilMovedKey, plain);
        prefs.SetString(PrefKeys.Password, hash);
    }

    /// <summary>The move is over (done, or nothing of ours to move): the plain secret goes.</summary>
    public static void Forget(IPreferences prefs)
    {
        prefs.SetString(MovingEntryKey, "");
        prefs.SetString(PlainUntilMovedKey, "");
    }

    /// <summary>
    /// <see cref="Read"/>, and while an older build's plain secret is kept, the account's entry is
    /// moved over to the hash (again at each read until that has completed), so later writes carry
    /// the entry's own text. <paramref name="done"/> gets the hash string after the move.
    /// </summary>
    public static IEnumerable<object?> ReadForAccount(Engine engine, OnlineSettings s, string name, Action<string> done)
    {
        string secret = "";
        foreach (var f in Read(engine.Prefs, v => secret = v)) yield return f;
        string plain = engine.Prefs.GetString(PlainUntilMovedKey);
        if (plain.Length > 0 && secret.Length > 0 && name.Length > 0)
            foreach (var f in MoveEntry(engine, s, name, plain, secret)) yield return f;
        done(secret);
    }

    /// <summary>
    /// Moves an entry whose text is still the plain password <paramref name="plain"/> to the hash
    /// string: the service keeps an entry's text, so the entry is rewritten under the new one
    /// (deleted with its own text, then written back with its score and gift). An entry with any
    /// other text, or none, is left alone. A request that fails in transit is sent again after a
    /// growing pause; a refused one ends the attempt, and the next read tries again.
    /// </summary>
    static IEnumerable<object?> MoveEntry(Engine engine, OnlineSettings s, string name, string plain, string hash)
    {
        var prefs = engine.Prefs;
        WebRequest? read = null;
        foreach (var f in RetryingRequest.Send(engine, OnlineRequests.Get(s, name), "account entry read", r => read = r)) yield return f;
        if (read == null || read.error.Length > 0) yield break;

        int score, seconds;
        if (read.text.Length == 0)
        {
            // No entry: either there never was one, or a move deleted it and stopped before the write back.
            if (!TryMovingEntry(prefs.GetString(MovingEntryKey), out score, out seconds))
            {
                Forget(prefs);
                yield break;
            }
        }
        else
        {
            if (!EntryLine.TryFirst(read.text, out var entry)) yield break;
            if (entry.Text != plain)
            {
                // Already the hash (a move that stopped just before forgetting), or not ours to move.
                Forget(prefs);
                yield break;
            }
            score = entry.Score;
            seconds = entry.Seconds;
            // Kept before the delete: a stop between the delete and the write back loses no score.
            prefs.SetString(MovingEntryKey, score.ToString(CultureInfo.InvariantCulture) + "|" + seconds.ToString(CultureInfo.InvariantCulture));
            WebRequest? del = null;
            foreach (var f in RetryingRequest.Send(engine, OnlineRequests.Delete(s, name, entry.Text), "account entry delete", r => del = r)) yield return f;
            if (del == null || del.error.Length > 0) yield break;
        }

        WebRequest? add = null;
        foreach (var f in RetryingRequest.Send(engine, OnlineRequests.Add(s, name, score, seconds, hash), "account entry write", r => add = r)) yield return f;
        if (add == null || add.error.Length > 0)
        {
            // Refused: another account has taken the name since; the score cannot go back there.
            if (add != null && !RetryingRequest.IsTransient(add)) Forget(prefs);
            yield break;
        }
        Forget(prefs);
        engine.Log.Write("account entry moved to the hashed secret");
    }

    static bool TryMovingEntry(string kept, out int score, out int seconds)
    {
        score = seconds = 0;
        var parts = kept.Split('|');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out score)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seconds);
    }
}
