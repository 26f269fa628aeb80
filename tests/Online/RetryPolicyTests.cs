/*
 * Tests when BoardClient sends a failed request again and how long it waits, without real time
 * passing. RetryPause supplies the waits; a BoardCall is a sequence of frames that sends, waits
 * and ends. Run steps such a call by hand, moving a FakeTimeProvider after each frame and noting
 * when each attempt left, while the nested Web answers every request at once from a function of
 * the attempt's number.
 */
using Microsoft.Extensions.Time.Testing;
using Trilane.Game.Online;
using Trilane.Platform;

namespace Trilane.Tests.Online;

/// <summary>The board client's one retry policy, on a clock the test moves by hand.</summary>
public sealed class RetryPolicyTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(4, 8)]
    [InlineData(5, 16)]
    [InlineData(6, 30)]
    [InlineData(7, 30)]
    [InlineData(40, 30)]
    public void ThePauseGrowsFromOneSecondDoublingUpToThirtyWithUpToAFifthOnTopAtRandom(int failures, double seconds)
    {
        var pause = new RetryPause(new Random(failures));
        var drawn = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            // Reset goes back to the first pause but not to the start of the random numbers, so
            // the 200 draws differ; for 3 failures each round steps through 1 and 2 and keeps the
            // 4.
            pause.Reset();
            TimeSpan last = TimeSpan.Zero;
            for (int n = 0; n < failures; n++) last = pause.Next();
            drawn.Add(last.TotalSeconds);
        }
        Assert.All(drawn, d => Assert.InRange(d, seconds, seconds * 1.2));
        // Jitter: copies of the game that failed together do not come back together.
        Assert.True(drawn.Max() - drawn.Min() > seconds * 0.1, $"drawn between {drawn.Min():0.000} and {drawn.Max():0.000} s");
    }

    [Theory]
    [InlineData(1, 45, 45)]       // longer than the pause: waited in full
    [InlineData(6, 5, 30)]        // shorter: the growing pause stands
    [InlineData(1, 3600, 900)]    // an hour is read as fifteen minutes
    public void ARetryAfterIsNeverCutShort(int failures, double asked, double wait)
    {
        var pause = new RetryPause(new Random(7));
        // Starts at 1 so that the call below is the failure being tested: with 6, five pauses are
        // used up and the sixth is 30 seconds, more than the 5 asked for.
        for (int n = 1; n < failures; n++) pause.Next();
        var next = pause.Next(TimeSpan.FromSeconds(asked));
        Assert.InRange(next.TotalSeconds, wait, wait * 1.2);
    }

    // ---------------------------------------------------------------- one call on a hand-moved clock

    sealed class Web(Func<int, (string text, string error, int status, TimeSpan? after)> answer) : IWebClient
    {
        public readonly List<WebMessage> Sent = new();
        public WebRequest Get(string url) => Send(new WebMessage(url));
        public WebRequest Send(WebMessage message)
        {
            Sent.Add(message);
            // The message is added first, so the function sees 1 for the first attempt; the
            // request is complete when returned, and only pauses take time on the clock.
            var (text, error, status, after) = answer(Sent.Count);
            var r = new WebRequest(message.Url);
            r.Complete(text, error, status, after);
            return r;
        }
        public string EscapeUrl(string s) => Uri.EscapeDataString(s);
    }

    static readonly OnlineSettings Board = new("http://127.0.0.1:9/lb/", new string('w', 44), new string('r', 24));
    static readonly (string, string, int, TimeSpan?) Refused = ("", "Connection refused", 0, null), Fine = ("a|1|0||d|0", "", 200, null);

    /// <summary>Steps the call's frames while the clock moves by <paramref name="frame"/> each; the moments (clock seconds) each attempt went out.</summary>
    static List<double> Run(BoardCall call, FakeTimeProvider clock, Web web, TimeSpan frame, int maxFrames = 100_000)
    {
        var at = new List<double>();
        var start = clock.GetUtcNow();
        int seen = 0;
        using var e = call.GetEnumerator();
        for (int i = 0; i < maxFrames; i++)
        {
            bool more = e.MoveNext();
            // Noted before the end check, because the frame that ends the call may also have sent;
            // the clock moves only after both, so an attempt carries the time of its own frame.
            for (; seen < web.Sent.Count; seen++) at.Add((clock.GetUtcNow() - start).TotalSeconds);
            if (!more) return at;
            clock.Advance(frame);
        }
        throw new InvalidOperationException("the call never ended");
    }

    [Fact]
    public void AFailedReadIsSentAgainOnlyOnceItsPauseHasPassedOnTheClientsClock()
    {
        var clock = new FakeTimeProvider();
        var web = new Web(n => n <= 5 ? Refused : Fine);
        var log = new GameLog { ToStderr = false };
        var call = new BoardClient(Board, () => web, clock, log, new Random(3)).Range(0, 10, "page read");
        var at = Run(call, clock, web, TimeSpan.FromMilliseconds(10));
        Assert.Equal(6, at.Count);
        Assert.True(call.Answered);
        Assert.Equal("a|1|0||d|0", call.Text);
        double[] wait = [1, 2, 4, 8, 16];
        // The upper bound is the jitter's fifth plus one 10 ms frame and 1 ms for rounding: the
        // pause of 4 s must show as 4 to 4.811 s.
        for (int i = 1; i < at.Count; i++) Assert.InRange(at[i] - at[i - 1], wait[i - 1], wait[i - 1] * 1.2 + 0.011);
        Assert.Equal(5, log.Lines.Count(l => l == "page read failed: Connection refused"));
    }

    [Theory]
    [InlineData(404, false, 1)]   // a refusal would be refused again
    [InlineData(404, true, 3)]    // a document that may yet be published is asked again
    [InlineData(429, false, 3)]
    [InlineData(503, false, 3)]
    public void ARefusalEndsTheCallUnlessItIsWorthAskingAgain(int status, bool againWhenRefused, int attempts)
    {
        var clock = new FakeTimeProvider();
        var web = new Web(n => n < 3 ? ("", $"HTTP/1.1 {status}", status, null) : Fine);
        var call = new BoardClient(Board, () => web, clock).Document("http://127.0.0.1:9/docs/news-en.txt");
        if (againWhenRefused) call.AgainWhenRefused();
        Run(call, clock, web, TimeSpan.FromMilliseconds(50));
        Assert.Equal(attempts, web.Sent.Count);
        Assert.Equal(attempts == 3, call.Answered);
    }

    [Fact]
    public void OnceSendsOneAttemptAndAnEmptyAnswerIsAskedAgainOnlyWhenTheCallSaysSo()
    {
        var clock = new FakeTimeProvider();
        // The count runs over both calls: once uses up the first empty answer, then lookup gets
        // the second empty one and the good third, which makes three sent and one retry.
        var web = new Web(n => n < 3 ? ("", "", 200, null) : Fine);
        var once = new BoardClient(Board, () => web, clock).LogIn("ann", "pw").Once();
        Run(once, clock, web, TimeSpan.FromMilliseconds(50));
        Assert.Single(web.Sent);

        var retried = new List<WebRequest>();
        var lookup = new BoardClient(Board, () => web, clock).Entry("ann").AgainWhileEmpty().OnRetry(retried.Add);
        Run(lookup, clock, web, TimeSpan.FromMilliseconds(50));
        Assert.Equal(3, web.Sent.Count);
        Assert.Single(retried);
        Assert.Equal("a|1|0||d|0", lookup.Text);
    }

    [Fact]
    public void TheServicesRetryAfterHoldsTheNextAttemptBack()
    {
        var clock = new FakeTimeProvider();
        var web = new Web(n => n == 1 ? ("", "HTTP/1.1 429", 429, TimeSpan.FromSeconds(45)) : Fine);
        var call = new BoardClient(Board, () => web, clock).Entry("ann");
        var at = Run(call, clock, web, TimeSpan.FromMilliseconds(100));
        // Without the service's 45 seconds the first pause would be 1 to 1.2; the bound adds the
        // jitter and one 100 ms frame, so up to 54.11.
        Assert.InRange(at[1] - at[0], 45, 45 * 1.2 + 0.11);
    }

    [Fact]
    public void ARequestTheClientWouldNotSendIsNeverSentAgainAndACallGoesThroughOnce()
    {
        var clock = new FakeTimeProvider();
        var web = new Web(_ => Refused);
        var insecure = new BoardClient(Board with { WebUrl = "http://192.0.2.7/lb/" }, () => new HttpWebClient(), clock).Claim("trl1_t", "id");
        Run(insecure, clock, web, TimeSpan.FromMilliseconds(50));
        // The call makes its own HttpWebClient, so web.Sent stays empty and the attempts are read
        // from the call.
        Assert.Equal(1, insecure.Attempts);
        Assert.True(insecure.Request!.NotSent);
        Assert.False(insecure.Transient);
        // A call can be run once; asking for its enumerator again throws at once, so a used call
        // can't send a second time.
        Assert.Throws<InvalidOperationException>(() => insecure.GetEnumerator());
    }
}
