using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>
/// Every request the game sends to the leaderboard service and the documents beside it: the
/// reads, the device's own writes, the account's operations, the gift's claim, the operator's
/// writes, the news and the version lists. Each gives a <see cref="BoardCall"/>, whose retries
/// follow the one <see cref="RetryPause"/> policy on one clock (the engine's). The addresses and
/// forms are <see cref="OnlineRequests"/>'; the transport is the engine's web client, which sends
/// each attempt once and remembers nothing.
/// </summary>
public sealed class BoardClient
{
    readonly Func<IWebClient> web;
    readonly Random? random;

    /// <param name="web">The transport, asked at each attempt (a test may swap the engine's).</param>
    /// <param name="clock">What the pauses are counted on.</param>
    /// <param name="random">The jitter's source; by default the shared one.</param>
    public BoardClient(OnlineSettings settings, Func<IWebClient> web, TimeProvider clock, GameLog? log = null, Random? random = null)
    {
        Settings = settings;
        this.web = web;
        Clock = clock;
        Log = log;
        this.random = random;
    }

    /// <summary>The board of <paramref name="settings"/> through the engine's web client, its log and its clock.</summary>
    public static BoardClient Of(Engine engine, OnlineSettings settings) =>
        new(settings, () => engine.Web, engine.Time.Clock, engine.Log);

    /// <summary>For the documents alone, whose addresses the scene gives whole (the news, the version lists).</summary>
    public static BoardClient Documents(Engine engine) => Of(engine, NoBoard);

    static readonly OnlineSettings NoBoard = new("", "", "");

    public OnlineSettings Settings { get; }
    public TimeProvider Clock { get; }
    internal GameLog? Log { get; }
    internal IWebClient Web => web();

    internal RetryPause NewPause() => new(random);

    // ---------------------------------------------------------------- reads (the read code)

    /// <summary>The entry of a name (empty when it has none).</summary>
    public BoardCall Entry(string name, string? what = null) => Call(new WebMessage(OnlineRequests.Get(Settings, name)), what);

    /// <summary>Entry lines from position <paramref name="first"/> (0 = best).</summary>
    public BoardCall Range(int first, int count, string? what = null) => Call(new WebMessage(OnlineRequests.Range(Settings, first, count)), what);

    /// <summary>The best run kept for an entry, as a run record file (<see cref="WebRequest.bytes"/>).</summary>
    public BoardCall Run(string name, string? what = null) => Call(OnlineRequests.Run(Settings, name), what);

    // ---------------------------------------------------------------- the device's own entry (its session)

    /// <summary>
    /// A score for the session's own entry, with <paramref name="run"/>, the record of the run
    /// that reached it: the service replays it, and counts the score only when the replay reaches
    /// it. The service keeps the higher score.
    /// </summary>
    public BoardCall Score(string name, int score, string token, string? what = null, byte[]? run = null) =>
        Call(OnlineRequests.Score(Settings, name, score, token, run), what);

    /// <summary>The session's own gift, taken once per claim id.</summary>
    public BoardCall Claim(string token, string claimId, string? what = null) => Call(OnlineRequests.Claim(Settings, token, claimId), what);

    // ---------------------------------------------------------------- accounts

    public BoardCall Create(string name, string password, string? what = null) => Call(OnlineRequests.Create(Settings, name, password), what);
    public BoardCall LogIn(string name, string password, string? what = null) => Call(OnlineRequests.LogIn(Settings, name, password), what);
    /// <summary>An earlier build's stored hash string traded for a session (once).</summary>
    public BoardCall Legacy(string name, string credential, string? what = null) => Call(OnlineRequests.Legacy(Settings, name, credential), what);
    public BoardCall LogOut(string token, string? what = null) => Call(OnlineRequests.LogOut(Settings, token), what);
    public BoardCall Rename(string token, string newName, string? what = null) => Call(OnlineRequests.Rename(Settings, token, newName), what);

    // ---------------------------------------------------------------- the operator (the operator key)

    public BoardCall Gift(string name, int coins, string? what = null) => Call(OnlineRequests.Gift(Settings, name, coins), what);
    public BoardCall Remove(string name, string? what = null) => Call(OnlineRequests.Remove(Settings, name), what);
    /// <summary>Every entry line of the board, best first: the backup.</summary>
    public BoardCall WholeBoard(string? what = null) => Call(OnlineRequests.Board(Settings), what);

    // ---------------------------------------------------------------- documents

    /// <summary>A plain document at an address the scene gives (the news, the version lists: see <see cref="ServiceDocuments"/>).</summary>
    public BoardCall Document(string url, string? what = null) => Call(new WebMessage(url ?? ""), what);

    BoardCall Call(WebMessage message, string? what) => new(this, message, what);
}

