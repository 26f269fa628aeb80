/*
 * Keeps accounts and their sessions beside the board's entries, each operation running as one
 * delegate handed to Write. A change counts only once its delegate reaches CommitAsync; refusals
 * return an outcome before that point. Callers check passwords outside the transaction and pass in
 * the hash they checked against, which is compared again with the stored one here. Calls that act
 * for a signed-in device first turn the presented session into the entry's name through Owner.
 * Creating an account, signing in, renaming and changing the password all end in AddSession, which
 * also limits how many sessions an account holds.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;

namespace Trilane.Leaderboard.Storage;

// Accounts and sessions: what proves a device may write for an entry.
public abstract partial class SqlBoardStore
{
    /// <summary>
    /// Writes the entry, its place in the rank tree, the account and a first session in one
    /// transaction, so a name never exists with only some of them.
    /// </summary>
    public Task<AccountOutcome> CreateAccountAsync(string name, string skeleton, string passwordHash, NewSession session, CancellationToken ct = default) =>
        Write(async (c, tx) =>
        {
            // Taken before the check, on the skeleton rather than the name, so that two different
            // but look-alike names being created at once meet on the same key.
            await LockKey(c, tx, skeleton, ct);
            if (await Taken(c, tx, name, skeleton, except: null, ct) is AccountOutcome taken) return taken;
            // The tie number orders entries with equal scores and goes into both reached and the
            // rank key; without one there is no place at score 0, hence Full.
            long? tie = await NextTie(c, tx, 0, ct);
            if (tie == null) return AccountOutcome.Full;
            long key = RankTree.Key(0, tie.Value);
            await Exec(c, tx, """
                INSERT INTO entries(name, score, seconds, text, reached, day, rank_key, skeleton)
                VALUES(@name, 0, 0, '', @tie, @day, @key, @skeleton)
                """, ct, ("@name", name), ("@tie", tie.Value), ("@day", Today()), ("@key", key), ("@skeleton", skeleton));
            // No old key, so the deltas only add the newcomer. They must commit together with the
            // row, or the tree's counts would drift from the entries.
            await ApplyTree(c, tx, RankTree.Deltas(null, key), ct);
            await Exec(c, tx, "INSERT INTO accounts(name, password_hash, legacy, claim_id, claim_amount) VALUES(@name, @hash, '', '', 0)", ct,
                ("@name", name), ("@hash", passwordHash));
            await AddSession(c, tx, name, session, legacy: false, ct);
            await tx.CommitAsync(ct);
            return AccountOutcome.Done;
        }, ct);

    /// <summary>NameTaken when an entry has the name, LookAlike when another's skeleton is the same, else null.</summary>
    static async Task<AccountOutcome?> Taken(DbConnection c, DbTransaction tx, string name, string skeleton, string? except, CancellationToken ct)
    {
        // Asked first, because an identical name would share the skeleton too and be reported as
        // LookAlike. It ignores except, so renaming an entry to its present name gives NameTaken.
        if (await Scalar(c, tx, "SELECT 1 FROM entries WHERE name = @name", ct, ("@name", name)) != null) return AccountOutcome.NameTaken;
        // A rename excepts its own entry, so a new name that shares the old one's skeleton is
        // allowed. Rows whose skeleton is still NULL match nothing here.
        var lookAlike = await Scalar(c, tx, "SELECT name FROM entries WHERE skeleton = @skeleton AND name <> @except LIMIT 1", ct,
            ("@skeleton", skeleton), ("@except", except ?? ""));
        return lookAlike != null ? AccountOutcome.LookAlike : null;
    }

    /// <summary>
    /// Gives the caller the hash to check a password against, or null without an account. Of the
    /// legacy credential it tells only whether one is left, not its text.
    /// </summary>
    public Task<AccountSecret?> AccountAsync(string name, CancellationToken ct = default) =>
        Write<AccountSecret?>(async (c, tx) =>
        {
            await using var cmd = Sql(c, tx, "SELECT name, password_hash, legacy FROM accounts WHERE name = @name", ("@name", name));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return null;
            return new AccountSecret(r.GetString(0), r.GetString(1), r.GetString(2).Length > 0);
        }, ct);

    public Task<AccountOutcome> OpenSessionAsync(string name, string verifiedHash, NewSession session, CancellationToken ct = default) =>
        Write(async (c, tx) =>
        {
            var stored = await Scalar(c, tx, "SELECT password_hash FROM accounts WHERE name = @name" + ForUpdate, ct, ("@name", name)) as string;
            if (stored == null) return AccountOutcome.NoAccount;
            // If the password changed after the caller read the hash, the stored hash differs by
            // now and the sign-in is refused, though the old password did match.
            if (!string.Equals(stored, verifiedHash, StringComparison.Ordinal)) return AccountOutcome.Refused;
            // The owner has shown the password: the earlier build's credential is not needed any
            // more, and whoever opened a session with a copy of it loses that session.
            await Exec(c, tx, "UPDATE accounts SET legacy = '' WHERE name = @name", ct, ("@name", name));
            await Exec(c, tx, "DELETE FROM sessions WHERE name = @name AND legacy = 1", ct, ("@name", name));
            await AddSession(c, tx, name, session, legacy: false, ct);
            await tx.CommitAsync(ct);
            return AccountOutcome.Done;
        }, ct);

    public Task<AccountOutcome> OpenLegacySessionAsync(string name, string legacy, NewSession session, CancellationToken ct = default) =>
        Write(async (c, tx) =>
        {
            var stored = await Scalar(c, tx, "SELECT legacy FROM accounts WHERE name = @name" + ForUpdate, ct, ("@name", name)) as string;
            if (stored == null) return AccountOutcome.NoAccount;
            // Hashing both sides gives FixedTimeEquals two 32-byte inputs, since it returns early
            // on unequal lengths. The length test keeps a spent, emptied credential from matching.
            bool match = stored.Length > 0 && CryptographicOperations.FixedTimeEquals(
                SHA256.HashData(Encoding.UTF8.GetBytes(stored)), SHA256.HashData(Encoding.UTF8.GetBytes(legacy)));
            if (!match) return AccountOutcome.Refused;
            // Once: the credential was public on the earlier board, so it opens one session and closes.
            await Exec(c, tx, "UPDATE accounts SET legacy = '' WHERE name = @name", ct, ("@name", name));
            // Marked legacy so that a later password sign-in can find this session and end it.
            await AddSession(c, tx, name, session, legacy: true, ct);
            await tx.CommitAsync(ct);
            return AccountOutcome.Done;
        }, ct);

    /// <summary>Adds a session, after dropping the account's lapsed ones and, past the cap, its oldest.</summary>
    async Task AddSession(DbConnection c, DbTransaction tx, string name, NewSession session, bool legacy, CancellationToken ct)
    {
        await Exec(c, tx, "DELETE FROM sessions WHERE name = @name AND expires <= @now", ct, ("@name", name), ("@now", Now()));
        var open = new List<string>();
        // Read to the end and closed before the deletes, as some providers refuse a second command
        // while a reader is open.
        await using (var cmd = Sql(c, tx, "SELECT token_hash FROM sessions WHERE name = @name ORDER BY expires DESC", ("@name", name)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) open.Add(r.GetString(0));
        // Leaves room for the session added next: with a cap of 5 and 5 open, Skip(4) drops one
        // and the insert makes 5 again. Oldest means the earliest expiry.
        foreach (var old in open.Skip(MaxSessions - 1))
            await Exec(c, tx, "DELETE FROM sessions WHERE token_hash = @hash", ct, ("@hash", old));
        await Exec(c, tx, "INSERT INTO sessions(token_hash, name, expires, legacy) VALUES(@hash, @name, @expires, @legacy)", ct,
            ("@hash", session.TokenHash), ("@name", name), ("@expires", session.Expires), ("@legacy", legacy ? 1L : 0L));
    }

    /// <summary>
    /// True only when a row went; closing the same session twice gives false the second time.
    /// </summary>
    public Task<bool> CloseSessionAsync(string tokenHash, CancellationToken ct = default) =>
        Write(async (c, tx) =>
        {
            int rows = await Exec(c, tx, "DELETE FROM sessions WHERE token_hash = @hash", ct, ("@hash", tokenHash));
            await tx.CommitAsync(ct);
            return rows > 0;
        }, ct);

    public Task<AccountOutcome> RenameAsync(Presented session, string newName, string newSkeleton, NewSession next, CancellationToken ct = default) =>
        Write(async (c, tx) =>
        {
            var owner = await Owner(c, tx, session, ct);
            if (owner == null) return AccountOutcome.NoSession;
            await LockKey(c, tx, newSkeleton, ct);
            if (await Taken(c, tx, newName, newSkeleton, except: owner, ct) is AccountOutcome taken) return taken;
            // One statement each: the score, its place among ties and the gift stay with the row.
            await Exec(c, tx, "UPDATE entries SET name = @new, skeleton = @skeleton WHERE name = @old", ct,
                ("@new", newName), ("@skeleton", newSkeleton), ("@old", owner));
            await Exec(c, tx, "UPDATE accounts SET name = @new WHERE name = @old", ct, ("@new", newName), ("@old", owner));
            await RunTable.Move(c, tx, owner, newName, ct);
            // Sessions are stored by name, so those of the old name end, the presented one
            // included; next carries on under the new name.
            await Exec(c, tx, "DELETE FROM sessions WHERE name = @old", ct, ("@old", owner));
            await AddSession(c, tx, newName, next, legacy: false, ct);
            await tx.CommitAsync(ct);
            return AccountOutcome.Done;
        }, ct);

    public Task<AccountOutcome> ChangePasswordAsync(Presented session, string verifiedHash, string newHash, NewSession next, CancellationToken ct = default) =>
        Write(async (c, tx) =>
        {
            var owner = await Owner(c, tx, session, ct);
            if (owner == null) return AccountOutcome.NoSession;
            var stored = await Scalar(c, tx, "SELECT password_hash FROM accounts WHERE name = @name" + ForUpdate, ct, ("@name", owner)) as string;
            // A missing account leaves stored null, which is refused here as well.
            if (!string.Equals(stored, verifiedHash, StringComparison.Ordinal)) return AccountOutcome.Refused;
            // The legacy credential goes with the old password, or it could still open a session
            // afterwards.
            await Exec(c, tx, "UPDATE accounts SET password_hash = @hash, legacy = '' WHERE name = @name", ct, ("@hash", newHash), ("@name", owner));
            await Exec(c, tx, "DELETE FROM sessions WHERE name = @name", ct, ("@name", owner));
            await AddSession(c, tx, owner, next, legacy: false, ct);
            await tx.CommitAsync(ct);
            return AccountOutcome.Done;
        }, ct);

    public Task<AccountOutcome> DeleteOwnAsync(Presented session, string verifiedHash, CancellationToken ct = default) =>
        Write(async (c, tx) =>
        {
            var owner = await Owner(c, tx, session, ct);
            if (owner == null) return AccountOutcome.NoSession;
            var stored = await Scalar(c, tx, "SELECT password_hash FROM accounts WHERE name = @name" + ForUpdate, ct, ("@name", owner)) as string;
            if (!string.Equals(stored, verifiedHash, StringComparison.Ordinal)) return AccountOutcome.Refused;
            // The pattern also tests that the entry exists; without a row nothing is removed and
            // the outcome is still Done.
            if (await Scalar(c, tx, "SELECT rank_key FROM entries WHERE name = @name" + ForUpdate, ct, ("@name", owner)) is long key)
                await RemoveEntry(c, tx, owner, key, ct);
            await tx.CommitAsync(ct);
            return AccountOutcome.Done;
        }, ct);

    /// <summary>
    /// Pays out the entry's seconds once per claim id, so a device that lost the reply can ask
    /// again. With 120 waiting, claim "a" returns 120 and empties the gift; "a" again returns 120
    /// and changes nothing; "b" then returns 0. Only the latest claim is remembered.
    /// </summary>
    public Task<(AccountOutcome outcome, long coins)> ClaimGiftAsync(Presented session, string claim, CancellationToken ct = default) =>
        Write(async (c, tx) =>
        {
            var owner = await Owner(c, tx, session, ct);
            if (owner == null) return (AccountOutcome.NoSession, 0L);
            string lastClaim;
            long lastCoins, gift;
            await using (var read = Sql(c, tx, """
                SELECT a.claim_id, a.claim_amount, e.seconds FROM accounts a JOIN entries e ON e.name = a.name WHERE a.name = @name
                """ + ForUpdate, ("@name", owner)))
            await using (var r = await read.ExecuteReaderAsync(ct))
            {
                if (!await r.ReadAsync(ct)) return (AccountOutcome.NoAccount, 0L);
                lastClaim = r.GetString(0);
                lastCoins = r.GetInt64(1);
                gift = r.GetInt64(2);
            }
            if (string.Equals(lastClaim, claim, StringComparison.Ordinal))
            {
                await tx.CommitAsync(ct);
                return (AccountOutcome.Done, lastCoins);
            }
            // Emptying the gift and recording the claim share a transaction: apart, a stop between
            // them could lose the coins or pay them twice.
            await Exec(c, tx, "UPDATE entries SET seconds = 0 WHERE name = @name", ct, ("@name", owner));
            await Exec(c, tx, "UPDATE accounts SET claim_id = @claim, claim_amount = @coins WHERE name = @name", ct,
                ("@claim", claim), ("@coins", gift), ("@name", owner));
            await tx.CommitAsync(ct);
            return (AccountOutcome.Done, gift);
        }, ct);
}
