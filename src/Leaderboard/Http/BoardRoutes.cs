/*
 * Answers one board request: Handle matches the action, compares the code that action needs and
 * checks the HTTP method, then passes reads to PipeGet, Pipe or the run routes and writes to
 * Write, which picks the handler. Handlers check their arguments before they call the store, and
 * turn its outcome into one plain-text answer. What an instance holds is set at construction and
 * shared by all requests, so anything belonging to one request travels as a parameter. Without run
 * routes, entries carry no marks and scores go straight to the store.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Trilane.Leaderboard.Accounts;
using Trilane.Leaderboard.Storage;

namespace Trilane.Leaderboard.Http;

/// <summary>
/// The board's requests under /lb/{code}/...: the reads (GET pipe-get, pipe and run, with the
/// read code), and the writes (POST, with the write code): add (a score, with the entry's session
/// and, where runs are checked, the run that reached it; see <see cref="RunRoutes"/>),
/// gift (the owner takes the entry's gift), account/... and operator/... (gift, delete, with the
/// operator key). The codes only name the board: every copy of the game holds them, so they allow
/// nothing by themselves. Every refusal is a non-2xx answer with a one-line reason and changes nothing.
/// </summary>
public sealed class BoardRoutes(IBoardStore store, LeaderboardSettings settings, string operatorKey, ILogger logger, TimeProvider? clock = null, RunRoutes? runs = null)
{
    /// <summary>
    /// Both codes are encoded once here because Is compares bytes, not strings.
    /// </summary>
    readonly byte[] privateCode = Encoding.UTF8.GetBytes(settings.PrivateCode);
    readonly byte[] publicCode = Encoding.UTF8.GetBytes(settings.PublicCode);
    readonly AccountRoutes accounts = new(store, settings, clock ?? TimeProvider.System);

    /// <summary>Segments after "lb": the code, the action, then its arguments.</summary>
    public async Task Handle(HttpContext context, RawRequest request, IReadOnlyList<string> segments, IReadOnlyList<string> rawSegments)
    {
        // Guards the two index reads below: a path with only the code has one segment and ends
        // here.
        if (segments.Count < 2) { await Answer.Error(context, 404, "no such request"); return; }
        string code = segments[0], action = segments[1];
        // For CODE/add/ann/500 this leaves ["ann", "500"]. A trailing slash adds one empty
        // argument, which PipeGet allows for.
        var args = segments.Skip(2).ToArray();
        bool post = HttpMethods.IsPost(context.Request.Method);
        try
        {
            // The match is case-sensitive, so "Add" falls to the 404 below. Every new action needs
            // a case here, and a write also needs an arm in Write.
            switch (action)
            {
                case "pipe-get" or "pipe" or "run":
                    // Only POST is turned away, so a HEAD request is handled as a read.
                    if (post) { await Answer.Error(context, 405, "a read is a GET request"); return; }
                    if (!Is(code, publicCode)) { await Answer.Error(context, 403, "wrong read code"); return; }
                    if (action == "pipe-get") await PipeGet(context, args);
                    else if (action == "pipe") await Pipe(context, args);
                    else if (runs != null) await runs.Read(context, args);
                    else await Answer.Error(context, 404, "this board keeps no runs");
                    return;
                case "add" or "delete" or "gift" or "account" or "operator":
                    if (!Is(code, privateCode)) { await Answer.Error(context, 403, "wrong write code"); return; }
                    // Tested after the code, unlike for reads: a GET with a wrong write code gets
                    // 403, and only one with the right code is told to use POST.
                    if (!post) { await Answer.Error(context, 405, "a write is a POST request carrying the account's session token (Authorization: Bearer); this game is too old for this board"); return; }
                    await Write(context, action, args);
                    return;
                default:
                    await Answer.Error(context, 404, "no such request");
                    return;
            }
        }
        catch (Exception e) when (e is not OperationCanceledException && !context.Response.HasStarted)
        {
            // The request's fields stay out of the log: a form carries a password.
            logger.LogError("{Action} failed: {Kind}: {Message}", action, e.GetType().Name, e.Message);
            // The status can still be set because the filter admits only failures from before the
            // response began. Later failures, and cancellations, pass on to the caller of Handle.
            await Answer.Error(context, 503, "the board is unavailable, try again later");
        }
    }

    /// <summary>
    /// FixedTimeEquals takes the same time wherever the first difference lies, so timing does not
    /// show how much of a guess was right. Codes of different byte length are unequal at once.
    /// </summary>
    static bool Is(string given, byte[] expected) => CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), expected);

    /// <summary>
    /// Both callers test for an empty operatorKey first, so a board without a key refuses before
    /// anything is compared.
    /// </summary>
    bool IsOperator(HttpContext context) => OperatorKey.Matches(Caller.Bearer(context), operatorKey);

    /// <summary>
    /// An action whose guard fails drops to the last arm: gift without exactly "claim", or account
    /// with no argument or two, answers 404.
    /// </summary>
    Task Write(HttpContext context, string action, string[] args) => action switch
    {
        "add" => Add(context, args),
        "gift" when args is ["claim"] => Claim(context),
        "account" when args.Length == 1 => accounts.Handle(context, args[0]),
        "operator" => Operator(context, args),
        "delete" => Answer.Error(context, 410, "an entry is deleted by its owner (account/delete) or by the operator (operator/delete)"),
        _ => Answer.Error(context, 404, "no such request"),
    };

    /// <summary>add/NAME/SCORE with the entry's session: the score can only rise. Where runs are checked, the body is the run that reached it.</summary>
    async Task Add(HttpContext context, string[] args)
    {
        if (args.Length != 2) { await Answer.Error(context, 400, "a write is add/name/score, with the entry's session token"); return; }
        string name = args[0];
        if (EntryRules.NameProblem(name) is string nameProblem) { await Answer.Error(context, 400, nameProblem); return; }
        if (!EntryRules.TryScore(args[1], out long score)) { await Answer.Error(context, 400, $"the score must be a whole number from 0 to {RankTree.MaxScore}"); return; }
        // This only obtains the session presented. Whether it belongs to this name is decided
        // further on, by the store's outcome or by runs.Add.
        if (accounts.Session(context) is not Presented session) { await AccountRoutes.NoSession(context); return; }
        // Run routes may exist while VerifyRuns is off; scores are then written directly below,
        // though reads still ask for marks. runs.Add sends its own answer, hence the return.
        if (runs != null && settings.VerifyRuns) { await runs.Add(context, name, score, session); return; }
        var outcome = await store.WriteScoreAsync(name, score, session, context.RequestAborted);
        switch (outcome)
        {
            case WriteOutcome.Updated: await Answer.Text(context, 200, "OK"); break;
            // Sending 500 against a stored 500 lands here too: an equal or lower score is a
            // success that changes nothing.
            case WriteOutcome.KeptHigher: await Answer.Text(context, 200, "OK: the stored score is not lower and stays"); break;
            case WriteOutcome.NoSession: await AccountRoutes.NoSession(context); break;
            case WriteOutcome.NotYours: await Answer.Error(context, 403, "this session belongs to another entry"); break;
            default: await Answer.Error(context, 409, "too many names share this score"); break;
        }
    }

    /// <summary>gift/claim with the entry's session and a claim id in the form: answers the coins taken.</summary>
    async Task Claim(HttpContext context)
    {
        if (accounts.Session(context) is not Presented session) { await AccountRoutes.NoSession(context); return; }
        var (form, problem) = await Caller.Form(context);
        if (form == null) { await Answer.Error(context, 400, problem); return; }
        // A missing field comes back as "", which the length test below refuses.
        string claim = Caller.Field(form, "claim");
        if (claim.Length is < 8 or > 64 || !claim.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            await Answer.Error(context, 400, "a gift is claimed with a claim id of 8 to 64 letters, digits, '-' or '_'");
            return;
        }
        var (outcome, coins) = await store.ClaimGiftAsync(session, claim, context.RequestAborted);
        // The outcome is tested before coins is used, since the number is an answer only when the
        // claim is Done.
        if (outcome != AccountOutcome.Done) { await AccountRoutes.Refuse(context, outcome); return; }
        await Answer.Text(context, 200, coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>operator/gift/NAME/COINS and operator/delete/NAME, with the operator key.</summary>
    async Task Operator(HttpContext context, string[] args)
    {
        if (operatorKey.Length == 0) { await Answer.Error(context, 403, "this board has no operator key set (OperatorKey or OperatorKeyFile)"); return; }
        if (!IsOperator(context)) { await Answer.Error(context, 403, "this needs the operator key (Authorization: Bearer)"); return; }
        switch (args)
        {
            // The list patterns fix the argument count, so operator/gift/ann without coins goes to
            // the 404 below.
            case ["gift", var name, var coins]:
                if (EntryRules.NameProblem(name) is string p1) { await Answer.Error(context, 400, p1); return; }
                // Coins use the range for seconds, not the one for scores, and TrySeconds accepts
                // a leading minus.
                if (!EntryRules.TrySeconds(coins, out long amount)) { await Answer.Error(context, 400, $"the gift must be a whole number from {RankTree.MinSeconds} to {RankTree.MaxSeconds}"); return; }
                if (!await store.SetGiftAsync(name, amount, context.RequestAborted)) { await Answer.Error(context, 404, "no entry has this name"); return; }
                // Read again after the write so that the answer shows the stored entry with its
                // position. If the entry has gone in between, the answer is 200 with an empty
                // body.
                var after = await store.ReadOneAsync(name, context.RequestAborted);
                await Answer.Text(context, 200, after is { } a ? Answer.Line(a.entry, a.position, await Mark(a.entry, context)) : "");
                return;
            case ["delete", var name]:
                if (EntryRules.NameProblem(name) is string p2) { await Answer.Error(context, 400, p2); return; }
                var outcome = await store.DeleteAsync(name, context.RequestAborted);
                if (outcome == DeleteOutcome.NotFound) await Answer.Error(context, 404, "no entry has this name");
                else await Answer.Text(context, 200, "OK");
                return;
            default:
                await Answer.Error(context, 404, "no such request");
                return;
        }
    }

    async Task PipeGet(HttpContext context, string[] args)
    {
        // pipe-get and pipe-get/ both mean the whole board; the slash leaves one empty segment.
        if (args.Length == 0 || (args.Length == 1 && args[0].Length == 0))
        {
            // The whole board at once is the operator's backup, not a player's read.
            if (operatorKey.Length == 0 || !IsOperator(context)) { await Answer.Error(context, 403, "the whole board is read with the operator key (Authorization: Bearer)"); return; }
            // Marks are looked up a page at a time while the entries stream. Once the first chunk
            // is sent, a failure can no longer become a 503.
            await Answer.Lines(context, store.ReadAllAsync(context.RequestAborted), runs == null ? null : page => runs.Marks(page, context.RequestAborted));
            return;
        }
        if (args.Length != 1) { await Answer.Error(context, 400, "a read is pipe-get/name, with the name escaped"); return; }
        if (EntryRules.NameProblem(args[0]) is string nameProblem) { await Answer.Error(context, 400, nameProblem); return; }
        var found = await store.ReadOneAsync(args[0], context.RequestAborted);
        // An unknown name is not an error: it answers 200 with an empty body.
        await Answer.Text(context, 200, found is { } f ? Answer.Line(f.entry, f.position, await Mark(f.entry, context)) : "");
    }

    /// <summary>
    /// Marks takes a list and returns a lookup, so the single entry is wrapped in a list and then
    /// passed to the result.
    /// </summary>
    async Task<string> Mark(BoardEntry entry, HttpContext context) => runs == null ? "" : (await runs.Marks([entry], context.RequestAborted))(entry);

    async Task Pipe(HttpContext context, string[] args)
    {
        if (args.Length != 2) { await Answer.Error(context, 400, "a range read is pipe/first/count"); return; }
        if (!EntryRules.TryInteger(args[0], allowMinus: false, out long first)) { await Answer.Error(context, 400, "the first position must be a whole number from 0"); return; }
        // The cap of MaxRangeCount also makes the cast to int below lossless.
        if (!EntryRules.TryInteger(args[1], allowMinus: false, out long count) || count is < 1 or > EntryRules.MaxRangeCount)
        {
            await Answer.Error(context, 400, $"the count must be a whole number from 1 to {EntryRules.MaxRangeCount}");
            return;
        }
        // A start at or past RankTree.Size gives an empty list without asking the store, so the
        // answer is an empty 200.
        var entries = first >= RankTree.Size ? [] : await store.ReadRangeAsync(first, (int)count, context.RequestAborted);
        // One lookup serves the whole range, rather than one for each entry.
        var mark = runs == null ? (_ => "") : await runs.Marks(entries, context.RequestAborted);
        var text = new StringBuilder();
        for (int i = 0; i < entries.Count; i++)
        {
            if (i > 0) text.Append('\n');
            // The index counts within this answer, not on the board: pipe/100/2 gives lines
            // numbered 0 and 1, whereas pipe-get/NAME gives the board position.
            text.Append(Answer.Line(entries[i], i, mark(entries[i])));
        }
        await Answer.Text(context, 200, text.ToString());
    }
}
