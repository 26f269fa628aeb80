using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>
/// The account's credential on the device, under "Password": the session token the service
/// gave at log-in (the typed password is never kept). A device of an earlier build holds
/// something else there, and the first read turns it into a session without asking the player:
/// the account's hash string (the previous build) is traded once for a session; a plain
/// password (an older build, also kept aside under <see cref="PlainUntilMovedKey"/> by the
/// previous one) simply logs in. When the service no longer takes what the device holds, it is
/// forgotten, and the account screen asks the player to log in.
/// </summary>
public static class StoredCredential
{
    /// <summary>An older build's plain password, kept by the previous build while it moved the entry.</summary>
    public const string PlainUntilMovedKey = "PasswordBeforeHash";

    /// <summary>"score|seconds" of an entry the previous build deleted while moving it, not yet written back.</summary>
    public const string MovingEntryKey = "PasswordMovingEntry";

    /// <summary>"true" once the board refused the stored credential: the menu then opens the account screen to log in.</summary>
    public const string EndedKey = "SessionEnded";

    const string TokenPrefix = "trl1_";
    const string HashScheme = "pbkdf2-sha512$";

    /// <summary>Whether the text is a session token (a password the game lets a player make holds no digit).</summary>
    public static bool IsToken(string? s) => s != null && s.Length == TokenPrefix.Length + 43 && s.StartsWith(TokenPrefix, StringComparison.Ordinal);

    /// <summary>Whether the text is the previous build's hash string.</summary>
    public static bool IsEarlierHash(string? s) => s != null && s.StartsWith(HashScheme, StringComparison.Ordinal);

    /// <summary>The stored session token, or "" when the device holds none (yet).</summary>
    public static string Token(IPreferences prefs)
    {
        var stored = prefs.GetString(PrefKeys.Password);
        return IsToken(stored) ? stored : "";
    }

    /// <summary>After a log-in, a creation or a rename: the session and the name the service answered.</summary>
    public static void Keep(IPreferences prefs, AccountAnswer answer) => prefs.InTransaction(p =>
    {
        p.SetString(PrefKeys.Password, answer.Token);
        p.SetString(PrefKeys.PlayerRegistred, answer.Entry.Name);
        p.SetString(PlainUntilMovedKey, "");
        p.SetString(MovingEntryKey, "");
        p.SetString(EndedKey, "");
        return 0;
    });

    /// <summary>The service refused the credential: it goes, the name stays, and the next menu asks for a log-in.</summary>
    public static void Forget(Engine engine, string why)
    {
        engine.Prefs.InTransaction(p =>
        {
            p.SetString(PrefKeys.Password, "");
            p.SetString(PlainUntilMovedKey, "");
            p.SetString(MovingEntryKey, "");
            p.SetString(EndedKey, "true");
            return 0;
        });
        engine.Log.Write("account: " + why + "; log in again from the account screen");
    }

    /// <summary>Whether a refused request means the session is over (the service does not know it, or it lapsed).</summary>
    public static bool Ended(WebRequest r) => r.StatusCode == 401;

    /// <summary>Whether a call was refused because the session is over.</summary>
    public static bool Ended(BoardCall c) => c.Request is { } r && r.error.Length > 0 && Ended(r);

    /// <summary>
    /// Frames of a task until the device holds a session token for <paramref name="name"/>; then
    /// <paramref name="done"/> gets it, or "" when there is none (no account, the service out of
    /// reach for now, or a credential it refused, which is then forgotten).
    /// </summary>
    public static IEnumerable<object?> Session(Engine engine, OnlineSettings s, string name, Action<string> done)
    {
        var prefs = engine.Prefs;
        string stored = prefs.GetString(PrefKeys.Password);
        string plain = prefs.GetString(PlainUntilMovedKey);
        if (IsToken(stored) || name.Length == 0 || (stored.Length == 0 && plain.Length == 0))
        {
            done(IsToken(stored) ? stored : "");
            yield break;
        }
        // The previous build kept an older one's plain password aside while moving the entry: it is the password.
        if (plain.Length == 0 && !IsEarlierHash(stored)) plain = stored;
        var board = BoardClient.Of(engine, s);
        var call = plain.Length > 0 ? board.LogIn(name, plain, "account session") : board.Legacy(name, stored, "account session");
        foreach (var f in call) yield return f;
        if (call.Transient)
        {
            done("");
            yield break;
        }
        if (!call.Answered && call.StatusCode == 404 && plain.Length > 0 && prefs.GetString(MovingEntryKey).Length > 0)
        {
            // The previous build deleted the entry to move it and stopped before writing it back:
            // the account is made again under its name; the device's record goes up with the next sync.
            call = board.Create(name, plain, "account made again");
            foreach (var f in call) yield return f;
            if (call.Transient) { done(""); yield break; }
        }
        var answer = call.Request!;
        if (answer.error.Length > 0 || !AccountAnswer.TryParse(answer.text, out var opened))
        {
            if (answer.NotSent) engine.Log.Write("account: " + answer.error);
            else Forget(engine, "the board does not take this device's earlier credential (" + answer.error + ")");
            done("");
            yield break;
        }
        Keep(prefs, opened);
        engine.Log.Write("account: the device's earlier credential became a session");
        done(opened.Token);
    }
}
