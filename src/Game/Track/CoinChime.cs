using Trilane.Platform;

namespace Trilane.Game.Track;

/// <summary>Plays the pickup sound in each frame in which the spawner's count has grown.</summary>
public sealed class CoinChime : Behaviour
{
    public Coin? Spawner;
    public AudioSource? Sound;
    int heard = -1;

    protected override void Update()
    {
        if (Spawner == null) return;
        if (heard >= 0 && Spawner.Coins > heard) Sound?.Play();
        heard = Spawner.Coins;
    }
}
