using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Trilane.Leaderboard.Storage;

namespace Trilane.Leaderboard.Http;

/// <summary>
/// Plain-text answers: entry lines name|score|seconds|text|date|index, or a one-line reason. The
/// text field is always empty: it held an account's secret in earlier builds, and nothing of an
/// account is ever answered.
/// </summary>
public static class Answer
{
    public const string ContentType = "text/plain; charset=utf-8";

    public static string Line(BoardEntry e, long index) =>
        string.Create(CultureInfo.InvariantCulture, $"{e.Name}|{e.Score}|{e.Seconds}||{e.Day}|{index}");

    public static Task Text(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = ContentType;
        return context.Response.WriteAsync(text, Encoding.UTF8, context.RequestAborted);
    }

    public static Task Error(HttpContext context, int status, string reason) => Text(context, status, reason);

    /// <summary>Streams the whole board, indexes from 0, lines separated by "\n".</summary>
    public static async Task Lines(HttpContext context, IAsyncEnumerable<BoardEntry> entries)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentType = ContentType;
        var buffer = new StringBuilder();
        long index = 0;
        await foreach (var e in entries)
        {
            if (index > 0) buffer.Append('\n');
            buffer.Append(Line(e, index++));
            if (buffer.Length > 32_000)
            {
                await context.Response.WriteAsync(buffer.ToString(), Encoding.UTF8, context.RequestAborted);
                buffer.Clear();
            }
        }
        await context.Response.WriteAsync(buffer.ToString(), Encoding.UTF8, context.RequestAborted);
    }
}
