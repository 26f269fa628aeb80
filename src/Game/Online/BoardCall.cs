using System.Collections;
using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>
/// One request to the board, with its retries: the frames of a waiting task.
/// <code>
/// var page = Board.Range(first, 10, "page read");
/// foreach (var f in page) yield return f;
/// if (page.Answered) Show(page.Text);
/// </code>
/// A request is sent at once; one that failed in a way worth repeating (<see cref="RetryPause.IsTransient"/>)
/// is sent again after the policy's pause, counted on the board client's clock, frame by frame
/// inside the task, so the pause ends with the task's scene. Any other refusal, or a request the
/// client would not send, ends the call. A call is gone through once.
/// </summary>
public sealed class BoardCall : IEnumerable<object?>
{
    readonly BoardClient client;
    readonly WebMessage message;
    readonly string? what;
    int attempts = int.MaxValue;
    bool againWhenRefused, againWhileEmpty, begun;
    Action<WebRequest>? onRetry;

    internal BoardCall(BoardClient client, WebMessage message, string? what)
    {
        this.client = client;
        this.message = message;
        this.what = what;
    }

    /// <summary>The address it goes to.</summary>
    public string Url => message.Url;

    /// <summary>The last attempt (null before the first is sent).</summary>
    public WebRequest? Request { get; private set; }
    /// <summary>Attempts sent so far.</summary>
    public int Attempts { get; private set; }
    /// <summary>The last attempt was answered with success.</summary>
    public bool Answered => Request is { isDone: true } r && r.error.Length == 0;
    public string Text => Request?.text ?? "";
    /// <summary>The answer's bytes, for a call that asked for them.</summary>
    public byte[] Bytes => Request?.bytes ?? [];
    public int StatusCode => Request?.StatusCode ?? 0;
    /// <summary>The call ended on a failure that a later call may not meet (the board out of reach, overloaded).</summary>
    public bool Transient => Request is { isDone: true } r && r.error.Length > 0 && RetryPause.IsTransient(r);

    /// <summary>One attempt only: a screen where the player asks again.</summary>
    public BoardCall Once() { attempts = 1; return this; }

    /// <summary>A refusal is asked again too, after the pause: a document that may yet be published.</summary>
    public BoardCall AgainWhenRefused() { againWhenRefused = true; return this; }

    /// <summary>An empty answer is asked again too, after the pause: an entry that is not there yet.</summary>
    public BoardCall AgainWhileEmpty() { againWhileEmpty = true; return this; }

    /// <summary>Called with the failed attempt before each pause (a screen that says it is trying again).</summary>
    public BoardCall OnRetry(Action<WebRequest> retrying) { onRetry += retrying; return this; }

    /// <summary>Sends the one attempt without a task, for an answer nobody waits for.</summary>
    public WebRequest SendOnce()
    {
        Begin();
        return Send();
    }

    public IEnumerator<object?> GetEnumerator()
    {
        Begin();
        return Run().GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void Begin()
    {
        if (begun) throw new InvalidOperationException("a board call is sent once; make a new one");
        begun = true;
    }

    WebRequest Send()
    {
        Attempts++;
        Request = client.Web.Send(message);
        return Request;
    }

    IEnumerable<object?> Run()
    {
        var pause = client.NewPause();
        while (true)
        {
            var req = Send();
            yield return req;
            if (req.error.Length == 0)
            {
                if (!againWhileEmpty || req.text.Length > 0) yield break;
            }
            else if (req.NotSent || (!againWhenRefused && !RetryPause.IsTransient(req)))
            {
                if (what != null) client.Log?.Write(what + " refused: " + req.error);
                yield break;
            }
            else if (what != null) client.Log?.Write(what + " failed: " + req.error);
            if (Attempts >= attempts) yield break;
            onRetry?.Invoke(req);
            foreach (var f in FrameClock.Wait(client.Clock, pause.Next(req.RetryAfter))) yield return f;
        }
    }
}
