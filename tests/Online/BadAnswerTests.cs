using System.Net;
using System.Text;
using Trilane.Platform;
using Trilane.Tests.Web;
using WebRequest = Trilane.Platform.WebRequest;

namespace Trilane.Tests.Online;

/// <summary>Answers the real service never gives: huge, slow, cut off. None may block a frame or crash.</summary>
public sealed class BadAnswerTests : IDisposable
{
    readonly HttpListener listener;
    readonly int port;

    public BadAnswerTests()
    {
        listener = LocalServer.Listen(out port);
        _ = Serve();
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); } catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                try
                {
                    var path = ctx.Request.Url!.AbsolutePath;
                    if (path == "/huge")
                    {
                        var line = Encoding.UTF8.GetBytes("a|1|0|t|d|0\n");
                        for (int i = 0; i < 1_000_000; i++) await ctx.Response.OutputStream.WriteAsync(line);
                    }
                    else if (path == "/slow") await Task.Delay(TimeSpan.FromSeconds(30));
                    else if (path == "/cut") { ctx.Response.ContentLength64 = 1000; await ctx.Response.OutputStream.WriteAsync("a|1|"u8.ToArray()); ctx.Response.Abort(); return; }
                    ctx.Response.Close();
                }
                catch (Exception) { /* the client gave up: fine */ }
            });
        }
    }

    // Close alone: after a Stop, Close binds the port again to unregister, and fails if the port is still busy.
    public void Dispose() { listener.Close(); }

    [Theory]
    [InlineData("/huge")]
    [InlineData("/slow")]
    [InlineData("/cut")]
    public void ABadAnswerFailsTheRequestOffTheMainThread(string path)
    {
        using var web = new HttpWebClient(TimeSpan.FromSeconds(2)) { MaxAnswerBytes = 4 * 1024 * 1024 };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        WebRequest r = web.Get($"http://127.0.0.1:{port}{path}");
        // Get returns at once; the answer is waited for elsewhere.
        Assert.True(clock.Elapsed.TotalSeconds < 0.5);
        Assert.True(SpinWait.SpinUntil(() => r.isDone, TimeSpan.FromSeconds(20)));
        Assert.NotEqual("", r.error);
        Assert.True(r.text.Length <= web.MaxAnswerBytes);
    }
}
