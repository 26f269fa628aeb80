using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Trilane.Leaderboard.Storage;

namespace Trilane.Leaderboard.Http;

/// <summary>
/// The board's request forms under /lb/{code}/...: add, delete, pipe-get and pipe. Every
/// refusal is a non-2xx answer with a one-line reason and changes nothing.
/// </summary>
public sealed class BoardRoutes(IBoardStore store, LeaderboardSettings settings, ILogger logger)
{
    readonly byte[] privateCode = Encoding.UTF8.GetBytes(settings.PrivateCode);
    readonly byte[] publicCode = Encoding.UTF8.GetBytes(settings.PublicCode);

    /// <summary>Segments after "lb": the code, the action, then its arguments.</summary>
    public async Task Handle(HttpContext context, RawRequest request, IReadOnlyList<string> segments, IReadOnlyList<string> rawSegments)
    {
        if (segments.Count < 2) { await Answer.Error(context, 404, "no such request"); return; }
        string code = segments[0], action = segments[1];
        var args = segments.Skip(2).ToArray();
        try
        {
            switch (action)
            {
                case "add":
                    if (!Is(code, privateCode)) { await Answer.Error(context, 403, "wrong write code"); return; }
                    await Add(context, args, rawSegments.Skip(2).ToArray());
                    return;
                case "delete":
                    if (!Is(code, privateCode)) { await Answer.Error(context, 403, "wrong write code"); return; }
                    await Delete(context, args, request);
                    return;
                case "pipe-get":
                    if (!Is(code, publicCode)) { await Answer.Error(context, 403, "wrong read code"); return; }
                    await PipeGet(context, args);
                    return;
                case "pipe":
                    if (!Is(code, publicCode)) { await Answer.Error(context, 403, "wrong read code"); return; }
                    await Pipe(context, args);
                    return;
                default:
                    await Answer.Error(context, 404, "no such request");
                    return;
            }
        }
        catch (Exception e) when (e is not OperationCanceledException && !context.Response.HasStarted)
        {
            // The request's fields stay out of the log: the text holds a password hash.
            logger.LogError("{Action} failed: {Kind}: {Message}", action, e.GetType().Name, e.Message);
            await Answer.Error(context, 503, "the board is unavailable, try again later");
        }
    }

    static bool Is(string given, byte[] expected) => CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), expected);

    async Task Add(HttpContext context, string[] args, string[] rawArgs)
    {
        if (args.Length is not (2 or >= 4))
        {
            await Answer.Error(context, 400, "a write is add/name/score or add/name/score/seconds/text");
            return;
        }
        string name = args[0];
        if (EntryRules.NameProblem(name) is string nameProblem) { await Answer.Error(context, 400, nameProblem); return; }
        if (!EntryRules.TryScore(args[1], out long score)) { await Answer.Error(context, 400, $"the score must be a whole number from 0 to {RankTree.MaxScore}"); return; }
        long? seconds = null;
        string? text = null;
        if (args.Length >= 4)
        {
            if (!EntryRules.TrySeconds(args[2], out long s)) { await Answer.Error(context, 400, $"the seconds must be a whole number from {RankTree.MinSeconds} to {RankTree.MaxSeconds}"); return; }
            seconds = s;
            // A text sent with bare slashes still arrives whole: the rest of the path is the text.
            text = string.Join('/', rawArgs.Skip(3).Select(RawRequest.Unescape));
            if (EntryRules.TextProblem(text) is string textProblem) { await Answer.Error(context, 400, textProblem); return; }
        }
        var outcome = await store.WriteAsync(name, score, seconds, text, context.RequestAborted);
        switch (outcome)
        {
            case WriteOutcome.Created or WriteOutcome.Updated: await Answer.Text(context, 200, "OK"); break;
            case WriteOutcome.KeptHigher: await Answer.Text(context, 200, "OK: the stored score is higher and stays"); break;
            case WriteOutcome.TextMismatch: await Answer.Error(context, 409, "this name belongs to another account"); break;
            default: await Answer.Error(context, 409, "too many names share this score"); break;
        }
    }

    async Task Delete(HttpContext context, string[] args, RawRequest request)
    {
        if (args.Length != 1) { await Answer.Error(context, 400, "a delete is delete/name?re=1&text=TEXT"); return; }
        string name = args[0];
        if (EntryRules.NameProblem(name) is string nameProblem) { await Answer.Error(context, 400, nameProblem); return; }
        if (!request.Query.TryGetValue("text", out var text)) { await Answer.Error(context, 403, "a delete must carry the entry's text"); return; }
        var outcome = await store.DeleteAsync(name, text, context.RequestAborted);
        switch (outcome)
        {
            case DeleteOutcome.Deleted: await Answer.Text(context, 200, "OK"); break;
            case DeleteOutcome.NotFound: await Answer.Error(context, 404, "no entry has this name"); break;
            default: await Answer.Error(context, 403, "the text does not match the entry"); break;
        }
    }

    async Task PipeGet(HttpContext context, string[] args)
    {
        if (args.Length == 0 || (args.Length == 1 && args[0].Length == 0))
        {
            await Answer.Lines(context, store.ReadAllAsync(context.RequestAborted));
            return;
        }
        if (args.Length != 1) { await Answer.Error(context, 400, "a read is pipe-get/name, with the name escaped"); return; }
        if (EntryRules.NameProblem(args[0]) is string nameProblem) { await Answer.Error(context, 400, nameProblem); return; }
        var found = await store.ReadOneAsync(args[0], context.RequestAborted);
        await Answer.Text(context, 200, found is { } f ? Answer.Line(f.entry, f.position) : "");
    }

    async Task Pipe(HttpContext context, string[] args)
    {
        if (args.Length != 2) { await Answer.Error(context, 400, "a range read is pipe/first/count"); return; }
        if (!EntryRules.TryInteger(args[0], allowMinus: false, out long first)) { await Answer.Error(context, 400, "the first position must be a whole number from 0"); return; }
        if (!EntryRules.TryInteger(args[1], allowMinus: false, out long count) || count is < 1 or > EntryRules.MaxRangeCount)
        {
            await Answer.Error(context, 400, $"the count must be a whole number from 1 to {EntryRules.MaxRangeCount}");
            return;
        }
        var entries = first >= RankTree.Size ? [] : await store.ReadRangeAsync(first, (int)count, context.RequestAborted);
        var text = new StringBuilder();
        for (int i = 0; i < entries.Count; i++)
        {
            if (i > 0) text.Append('\n');
            text.Append(Answer.Line(entries[i], i));
        }
        await Answer.Text(context, 200, text.ToString());
    }
}
