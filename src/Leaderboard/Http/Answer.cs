using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Trilane.Leaderboard.Storage;

namespace Trilane.Leaderboard.Http;

/// <summary>
/// Plain-text answers: entry lines name|score|seconds|text|date|index, or a one-line reason. The
/// text field is empty, or "verified" where a kept run proves the entry's score: it held an
/// account's secret in earlier builds, and nothing of an account is ever answered.
/// </summary>
public static class Answer
{
    public const string ContentType = "text/plain; charset=utf-8";

    public static string Line(BoardEntry e, long index, string text = "") =>
        string.Create(CultureInfo.InvariantCulture, $"{e.Name}|{e.Score}|{e.Seconds}|{text}|{e.Day}|{index}");

    public static Task Text(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = ContentType;
        return context.Response.WriteAsync(text, Encoding.UTF8, context.RequestAborted);
    }

    public static Task Error(HttpContext context, int status, string reason) => Text(context, status, reason);

    /// <summary>Streams the whole board, indexes from 0, lines separated by "\n"; <paramref name="marks"/> gives a page's text fields.</summary>
    public static async Task Lines(HttpContext context, IAsyncEnumerable<BoardEntry> entries, Func<IReadOnlyList<BoardEntry>, Task<Func<BoardEntry, string>>>? marks = null)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentType = ContentType;
        var buffer = new StringBuilder();
        long index = 0;
        var page = new List<BoardEntry>(1000);
        await foreach (var e in entries)
        {
            page.Add(e);
            if (page.Count == page.Capacity) index = await Page(context, buffer, page, index, marks);
        }
        index = await Page(context, buffer, page, index, marks);
        await context.Response.WriteAsync(buffer.ToString(), Encoding.UTF8, context.RequestAborted);
    }

    static async Task<long> Page(HttpContext context, StringBuilder buffer, List<BoardEntry> page, long index, Func<IReadOnlyList<BoardEntry>, Task<Func<BoardEntry, string>>>? marks)
    {
        var text = marks == null ? (_ => "") : await marks(page);
        foreach (var e in page)
        {
            if (index > 0) buffer.Append('\n');
            buffer.Append(Line(e, index++, text(e)));
            if (buffer.Length > 32_000)
            {
                await context.Response.WriteAsync(buffer.ToString(), Encoding.UTF8, context.RequestAborted);
                buffer.Clear();
            }
        }
        page.Clear();
        return index;
    }
}
