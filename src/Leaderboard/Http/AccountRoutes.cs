/*
 * Turns account requests into store calls: Handle reads the form and picks a method by the action,
 * and that method answers the request itself. Password work goes through hashing, and wrong
 * passwords are counted per name in throttle; both belong to this instance, so requests must share
 * it for the counts to add up. A method that opens a session makes the token here, hands the store
 * only its hash and lapse time, and sends the token out after the store has reported Done. Session
 * checks just the shape of a presented token; whether it still holds is the store's decision.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Trilane.Leaderboard.Accounts;
using Trilane.Leaderboard.Names;
using Trilane.Leaderboard.Storage;

namespace Trilane.Leaderboard.Http;

/// <summary>
/// POST /lb/{code}/account/...: create, login, legacy, logout, rename, password, delete. The
/// name and the password travel in the request's form, never in its address, and are never
/// logged. A success answers the session token on the first line and the entry's line on the
/// second (logout and delete answer "OK"). Every refusal is a one-line reason and changes nothing.
/// </summary>
public sealed class AccountRoutes(IBoardStore store, LeaderboardSettings settings, TimeProvider clock)
{
    public const int MaxPasswordLength = 256;

    readonly LoginThrottle throttle = new(clock);
    /// <summary>
    /// Run's first value tells whether the work ran at all. When it is false the second value means
    /// nothing, so callers test it first and answer 503.
    /// </summary>
    readonly Hashing hashing = new();

    long Now() => clock.GetUtcNow().ToUnixTimeSeconds();
    /// <summary>
    /// Unix seconds, like Now. The cast makes the product 64-bit: 30 days are 2,592,000 seconds,
    /// but from 24,856 days on a 32-bit product would overflow.
    /// </summary>
    long Lapse() => Now() + (long)settings.SessionDays * 86_400;

    /// <summary>The session a request presents, or null when it presents none.</summary>
    public Presented? Session(HttpContext context) =>
        Caller.Bearer(context) is string token && SessionToken.LooksLike(token)
            ? new Presented(SessionToken.Hash(token), Now(), Lapse())
            : null;

    /// <summary>
    /// The form is read before the action is looked at, so even a logout needs a readable one, and
    /// an unknown action with a bad form gets 400, not 404. Actions match by exact case.
    /// </summary>
    public async Task Handle(HttpContext context, string action)
    {
        var (form, problem) = await Caller.Form(context);
        if (form == null) { await Answer.Error(context, 400, problem); return; }
        switch (action)
        {
            case "create": await Create(context, form); return;
            case "login": await LogIn(context, form); return;
            case "legacy": await Legacy(context, form); return;
            case "logout": await LogOut(context); return;
            case "rename": await Rename(context, form); return;
            case "password": await Password(context, form); return;
            case "delete": await Delete(context, form); return;
            default: await Answer.Error(context, 404, "no such request"); return;
        }
    }

    /// <summary>
    /// Gives the reason to refuse a new password, or null when it will do. Length counts UTF-16
    /// units, so 256 pass, 257 do not, and an emoji outside the basic plane takes two.
    /// </summary>
    static string? PasswordProblem(string password) =>
        password.Length == 0 ? "the password is empty"
        : password.Length > MaxPasswordLength ? $"the password is longer than {MaxPasswordLength} characters"
        : null;

    /// <summary>
    /// The cheap checks come first, so a bad name or password costs no hashing. Whether the name is
    /// free is not asked beforehand: the store decides that in the same call that creates the
    /// account and its first session, and its outcome picks the answer.
    /// </summary>
    async Task Create(HttpContext context, IReadOnlyDictionary<string, string> form)
    {
        string password = Caller.Field(form, "password");
        if (!NameRules.TryPrepare(Caller.Field(form, "name"), out var name, out var nameProblem)) { await Answer.Error(context, 400, nameProblem); return; }
        if (PasswordProblem(password) is string pw) { await Answer.Error(context, 400, pw); return; }
        var (ran, hash) = await hashing.Run(() => PasswordHash.Create(password), context.RequestAborted);
        if (!ran) { await Busy(context); return; }
        string token = SessionToken.New();
        var outcome = await store.CreateAccountAsync(name.Name, name.Skeleton, hash, new NewSession(SessionToken.Hash(token), Lapse()), context.RequestAborted);
        if (outcome != AccountOutcome.Done) { await Refuse(context, outcome); return; }
        await Opened(context, token, name.Name);
    }

    async Task LogIn(HttpContext context, IReadOnlyDictionary<string, string> form)
    {
        string typed = Caller.Field(form, "name"), password = Caller.Field(form, "password");
        // The upper bound keeps oversized input away from the hashing below; no account made
        // through Create has a longer password.
        if (typed.Length == 0 || password.Length == 0 || password.Length > MaxPasswordLength) { await Answer.Error(context, 400, "a log-in needs a name and a password"); return; }
        var account = await Find(typed, context.RequestAborted);
        // Counted under the account's own name, whichever form of it was typed.
        if (await Throttled(context, account?.Name ?? typed)) return;
        // Checked the same way whether the account exists or not: no answer comes sooner for a missing name.
        var (ran, match) = await hashing.Run(() => PasswordHash.Verify(password, account?.PasswordHash), context.RequestAborted);
        if (!ran) { await Busy(context); return; }
        // Has to stay below the hashing: answered any earlier, a missing name would show by its
        // quicker reply.
        if (account == null) { await Answer.Error(context, 404, "no account has this name"); return; }
        if (!match)
        {
            throttle.Failed(account.Name);
            await Answer.Error(context, 403, "the password does not match");
            return;
        }
        throttle.Succeeded(account.Name);
        string token = SessionToken.New();
        // The hash just verified goes along, so the store can tell whether the password is still
        // the one that was checked.
        var outcome = await store.OpenSessionAsync(account.Name, account.PasswordHash, new NewSession(SessionToken.Hash(token), Lapse()), context.RequestAborted);
        if (outcome != AccountOutcome.Done) { await Refuse(context, outcome); return; }
        await Opened(context, token, account.Name);
    }

    /// <summary>The account as typed, or under its normal form (a name stored before names were normalised is found as it is).</summary>
    async Task<AccountSecret?> Find(string typed, CancellationToken ct)
    {
        // A name the entry rules reject is not looked up; the null sends LogIn down the same path
        // as an unknown name.
        if (EntryRules.NameProblem(typed) != null) return null;
        var account = await store.AccountAsync(typed, ct);
        if (account != null) return account;
        // For example, "e" followed by a combining acute accent becomes the single character "é".
        // When normalising changes nothing, a second look-up would only repeat the first.
        string nfc = Icu.Nfc(typed);
        return nfc == typed ? null : await store.AccountAsync(nfc, ct);
    }

    /// <summary>An earlier build's device trades the hash string it kept for a session, once.</summary>
    async Task Legacy(HttpContext context, IReadOnlyDictionary<string, string> form)
    {
        // The name is used exactly as sent, both as the throttle's key and for the store; Find's
        // second look-up under the normal form does not apply here.
        string name = Caller.Field(form, "name"), credential = Caller.Field(form, "credential");
        if (!settings.LegacyLogins) { await Answer.Error(context, 403, "this board takes no earlier credential: log in with the password"); return; }
        if (name.Length == 0 || credential.Length == 0 || credential.Length > 512) { await Answer.Error(context, 400, "an exchange needs a name and the credential"); return; }
        if (await Throttled(context, name)) return;
        string token = SessionToken.New();
        var outcome = await store.OpenLegacySessionAsync(name, credential, new NewSession(SessionToken.Hash(token), Lapse()), context.RequestAborted);
        // Only a refused credential counts as a failure; an unknown name does not.
        if (outcome == AccountOutcome.Refused) throttle.Failed(name);
        if (outcome != AccountOutcome.Done)
        {
            // Outcomes other than NoAccount share the 403 and its text, so this does not go
            // through Refuse.
            await Answer.Error(context, outcome == AccountOutcome.NoAccount ? 404 : 403,
                outcome == AccountOutcome.NoAccount ? "no account has this name" : "this credential is not accepted (it was used already): log in with the password");
            return;
        }
        await Opened(context, token, name);
    }

    async Task LogOut(HttpContext context)
    {
        if (Session(context) is not Presented s) { await NoSession(context); return; }
        // No outcome is looked at: a well-formed token gets "OK" even if the store holds no such
        // session, so a repeated logout succeeds too.
        await store.CloseSessionAsync(s.TokenHash, context.RequestAborted);
        await Answer.Text(context, 200, "OK");
    }

    /// <summary>
    /// Asks for no password: the session alone is the proof, and the store reports NoSession if it
    /// does not hold. The answer carries a new token under the new name, as after a log-in.
    /// </summary>
    async Task Rename(HttpContext context, IReadOnlyDictionary<string, string> form)
    {
        if (Session(context) is not Presented s) { await NoSession(context); return; }
        if (!NameRules.TryPrepare(Caller.Field(form, "name"), out var name, out var nameProblem)) { await Answer.Error(context, 400, nameProblem); return; }
        string token = SessionToken.New();
        var outcome = await store.RenameAsync(s, name.Name, name.Skeleton, new NewSession(SessionToken.Hash(token), Lapse()), context.RequestAborted);
        if (outcome != AccountOutcome.Done) { await Refuse(context, outcome); return; }
        await Opened(context, token, name.Name);
    }

    async Task Password(HttpContext context, IReadOnlyDictionary<string, string> form)
    {
        if (Session(context) is not Presented s) { await NoSession(context); return; }
        string old = Caller.Field(form, "password"), next = Caller.Field(form, "new");
        // Checked before the old password, so an unusable new one costs no hashing and cannot add
        // to the failed count.
        if (PasswordProblem(next) is string problem) { await Answer.Error(context, 400, problem); return; }
        // Null means Verified has already sent the refusal; answering again here would write a
        // second response.
        if (await Verified(context, s, old) is not string verified) return;
        var (ran, hash) = await hashing.Run(() => PasswordHash.Create(next), context.RequestAborted);
        if (!ran) { await Busy(context); return; }
        string token = SessionToken.New();
        var outcome = await store.ChangePasswordAsync(s, verified, hash, new NewSession(SessionToken.Hash(token), Lapse()), context.RequestAborted);
        if (outcome != AccountOutcome.Done) { await Refuse(context, outcome); return; }
        // The token alone, without the entry's line that Opened adds.
        await Answer.Text(context, 200, token);
    }

    async Task Delete(HttpContext context, IReadOnlyDictionary<string, string> form)
    {
        if (Session(context) is not Presented s) { await NoSession(context); return; }
        if (await Verified(context, s, Caller.Field(form, "password")) is not string verified) return;
        var outcome = await store.DeleteOwnAsync(s, verified, context.RequestAborted);
        if (outcome != AccountOutcome.Done) { await Refuse(context, outcome); return; }
        await Answer.Text(context, 200, "OK");
    }

    /// <summary>The session owner's password hash once <paramref name="password"/> matches it; else the refusal is answered and null.</summary>
    async Task<string?> Verified(HttpContext context, Presented s, string password)
    {
        // Failures are counted under the owner's name in the same throttle as log-ins, so wrong
        // passwords given here and at log-in add up.
        var owner = await store.SessionOwnerAsync(s, context.RequestAborted);
        if (owner == null) { await NoSession(context); return null; }
        if (await Throttled(context, owner)) return null;
        var account = await store.AccountAsync(owner, context.RequestAborted);
        var (ran, match) = await hashing.Run(() => PasswordHash.Verify(password, account?.PasswordHash), context.RequestAborted);
        if (!ran) { await Busy(context); return null; }
        // The account can be gone although the session had an owner a moment ago, as these are two
        // separate reads; that ends as a mismatch.
        if (!match || account == null)
        {
            throttle.Failed(owner);
            await Answer.Error(context, 403, "the password does not match");
            return null;
        }
        throttle.Succeeded(owner);
        // Returns the hash rather than a plain yes, because the callers pass it on to the store
        // with the change it is meant to allow.
        return account.PasswordHash;
    }

    /// <summary>
    /// True means the 429 has been sent and the caller must stop.
    /// </summary>
    async Task<bool> Throttled(HttpContext context, string name)
    {
        var wait = throttle.Wait(name);
        if (wait <= TimeSpan.Zero) return false;
        // Rounded up, so that a client obeying the header does not return too early: 12.3 seconds
        // become 13.
        int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        await Answer.Error(context, 429, "too many failed log-ins for this name; try again later");
        return true;
    }

    /// <summary>The new session's token, then the entry's line.</summary>
    async Task Opened(HttpContext context, string token, string name)
    {
        // Read after the store's change, so a rename finds the entry under its new name. Without
        // an entry the second line is empty, but the line break stays.
        var found = await store.ReadOneAsync(name, context.RequestAborted);
        await Answer.Text(context, 200, token + "\n" + (found is { } f ? Answer.Line(f.entry, f.position) : ""));
    }

    public static Task NoSession(HttpContext context) =>
        Answer.Error(context, 401, "this needs the account's session token (Authorization: Bearer): log in again");

    static Task Busy(HttpContext context) => Answer.Error(context, 503, "the board is busy checking passwords, try again shortly");

    /// <summary>
    /// Not for Done, which would fall to the last arm and be answered as a conflict. A newly added
    /// outcome also gets that arm's text about the score until it has its own.
    /// </summary>
    public static Task Refuse(HttpContext context, AccountOutcome outcome) => outcome switch
    {
        AccountOutcome.NameTaken => Answer.Error(context, 409, "this name is taken"),
        AccountOutcome.LookAlike => Answer.Error(context, 409, "this name looks like another player's name"),
        AccountOutcome.NoAccount => Answer.Error(context, 404, "no account has this name"),
        AccountOutcome.Refused => Answer.Error(context, 403, "the password does not match"),
        AccountOutcome.NoSession => NoSession(context),
        _ => Answer.Error(context, 409, "too many names share this score"),
    };
}
