namespace Trilane.Platform;

/// <summary>The shared random source of a host, seedable for repeatable runs.</summary>
public sealed class GameRandom
{
    System.Random rng;

    public GameRandom(int? seed = null) => rng = seed is int s ? new System.Random(s) : new System.Random();

    public void Reseed(int seed) => rng = new System.Random(seed);

    /// <summary>An integer from [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float from [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble never gives 1, so stretch slightly past it and clamp to make max reachable.
        double v = min + rng.NextDouble() * (1.0 + 1e-7) * (max - min);
        return (float)Math.Min(max, v);
    }

    public double NextDouble() => rng.NextDouble();
}
