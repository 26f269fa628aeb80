namespace Trilane.Game.Online;

/// <summary>One row of the leaderboard screen.</summary>
public sealed record HighScore
{
    public string username;
    public int score;
    public string data;
    /// <summary>The row's 0-based position on the whole board.</summary>
    public int NumberPos;
    /// <summary>The board keeps the run that proves this score: it can be watched.</summary>
    public bool Verified;

    public HighScore(string _Username, int _Score, string _data, int _NumberPos)
    {
        username = _Username;
        score = _Score;
        data = _data;
        NumberPos = _NumberPos;
    }
}
