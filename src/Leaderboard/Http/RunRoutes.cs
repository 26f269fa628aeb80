using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Trilane.Leaderboard.Runs;
using Trilane.Leaderboard.Storage;

namespace Trilane.Leaderboard.Http;

/// <summary>
/// The board's checked runs over HTTP. A score write carries the run that reached it as its
/// body (a run record file, application/octet-stream): the board replays it (see
/// <see cref="RunVerifier"/>) and the score counts only when the replay reaches it, the run's
/// public form being kept with it. GET run/NAME (with the read code) answers the entry's kept
/// run, which holds no secret (see <see cref="Game.Replay.PublicRun"/>). Reads mark each entry
/// whose score a kept run proves with "verified" in the entry line's text field.
/// </summary>
public sealed class RunRoutes(IBoardStore store, RunStore runs, RunVerifier verifier, LeaderboardSettings settings, ILogger logger)
{
    /// <summary>The text field of an entry whose score its kept run proves.</summary>
    public const string VerifiedMark = "verified";

    public RunVerifier Verifier => verifier;

    /// <summary>add/NAME/SCORE with the run as the body: the session's owner, then the run, then the write.</summary>
    public async Task Add(HttpContext context, string name, long score, Presented session)
    {
        // Checked before anything of the run is read: a replay costs the board, a refusal nothing.
        var owner = await store.SessionOwnerAsync(session, context.RequestAborted);
        if (owner == null) { await AccountRoutes.NoSession(context); return; }
        if (!string.Equals(owner, name, StringComparison.Ordinal)) { await Answer.Error(context, 403, "this session belongs to another entry"); return; }
        using var ticket = verifier.TryEnter(owner, out var full);
        if (ticket == null) { await Refuse(context, full!); return; }

        var (body, tooLarge) = await ReadBody(context);
        if (tooLarge) { await Answer.Error(context, 413, $"the run record is larger than the {settings.MaxRunBytes} bytes this board takes"); return; }
        var record = verifier.Rules.Read(body, score, out var refusal);
        if (record == null) { await Refuse(context, refusal!); return; }

        // A score that would not rise changes nothing, so its run is not replayed.
        if (await store.ReadOneAsync(name, context.RequestAborted) is { } now && now.entry.Score >= score)
        {
            await Answer.Text(context, 200, "OK: the stored score is not lower and stays");
            return;
        }
        var verdict = await ticket.Check(record);
        if (!verdict.Counted) { await Refuse(context, verdict); return; }
        // Proven: written even when the caller has gone meanwhile, so the replay was not for nothing.
        var outcome = await ((IRunBoard)store).WriteProvenScoreAsync(name, score, session, verdict.Kept!, CancellationToken.None);
        switch (outcome)
        {
            case WriteOutcome.Updated: await Answer.Text(context, 200, "OK"); break;
            case WriteOutcome.KeptHigher: await Answer.Text(context, 200, "OK: the stored score is not lower and stays"); break;
            case WriteOutcome.NoSession: await AccountRoutes.NoSession(context); break;
            case WriteOutcome.NotYours: await Answer.Error(context, 403, "this session belongs to another entry"); break;
            default: await Answer.Error(context, 409, "too many names share this score"); break;
        }
    }

    /// <summary>The body, at most <see cref="LeaderboardSettings.MaxRunBytes"/>; true when it is larger.</summary>
    async Task<(byte[] body, bool tooLarge)> ReadBody(HttpContext context)
    {
        int most = settings.MaxRunBytes;
        var request = context.Request;
        if (request.ContentLength is long declared && declared > most) return ([], true);
        // The connection's body limit is for forms; a run may be larger, up to its own limit.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = most + 1L;
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await request.Body.ReadAsync(chunk, context.RequestAborted);
            if (n == 0) break;
            if (buffer.Length + n > most) return ([], true);
            buffer.Write(chunk, 0, n);
        }
        return (buffer.ToArray(), false);
    }

    static Task Refuse(HttpContext context, RunVerdict verdict)
    {
        if (verdict.RetryAfter > 0) context.Response.Headers.RetryAfter = verdict.RetryAfter.ToString(CultureInfo.InvariantCulture);
        return Answer.Error(context, verdict.Status, verdict.Line);
    }

    /// <summary>run/NAME: the entry's kept run, as a run record file.</summary>
    public async Task Read(HttpContext context, string[] args)
    {
        if (args.Length != 1) { await Answer.Error(context, 400, "a run is read as run/name, with the name escaped"); return; }
        if (EntryRules.NameProblem(args[0]) is string problem) { await Answer.Error(context, 400, problem); return; }
        var run = await runs.ReadAsync(args[0], context.RequestAborted);
        if (run == null) { await Answer.Error(context, 404, "no checked run is kept for this entry's score"); return; }
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = run.Value.record.Length;
        await context.Response.Body.WriteAsync(run.Value.record, context.RequestAborted);
    }

    /// <summary>The text field of each entry: the mark where a kept run proves its score, else empty.</summary>
    public async Task<Func<BoardEntry, string>> Marks(IReadOnlyList<BoardEntry> entries, CancellationToken ct)
    {
        try
        {
            var proven = await runs.ProvenAsync(entries, ct);
            return e => proven.Contains(e.Name) ? VerifiedMark : "";
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The entries are answered without their marks rather than not at all.
            logger.LogError("reading the kept runs failed: {Kind}: {Message}", e.GetType().Name, e.Message);
            return _ => "";
        }
    }
}
