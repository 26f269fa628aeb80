namespace Trilane.Platform;

/// <summary>The shared random source of a host, seedable for repeatable runs.</summary>
public sealed class GameRandom
{
    // Floats are drawn on a lattice of 2^24 + 1 points from min to max, so both ends are reachable
    // and equally likely, and the step is as fine as a float in [0, 1] can show.
    const int FloatSteps = 1 << 24;
    System.Random rng;

    /// <summary>Without a seed, one is drawn from the system: a session nobody needs to repeat.</summary>
    public GameRandom(int? seed = null) => rng = new SubtractiveRandom(seed ?? System.Random.Shared.Next());

    /// <summary>Draws from a given source (tests steer it to the ends of a range).</summary>
    internal GameRandom(System.Random source) => rng = source;

    /// <summary>Starts the sequence of <paramref name="seed"/> over: the same seed gives the same draws on every machine.</summary>
    public void Reseed(int seed) => rng = new SubtractiveRandom(seed);

    /// <summary>A seed for a new sequence, drawn from this one (so a seeded host hands out the same seeds).</summary>
    public int NextSeed() => rng.Next();

    /// <summary>An integer from [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float from [min, max], both ends included; min when the range is empty.</summary>
    public float Range(float min, float max)
    {
        if (!(max > min)) return min;
        int k = rng.Next(0, FloatSteps + 1);
        if (k == FloatSteps) return max;
        return (float)Math.Min(max, min + (double)(max - min) * k / FloatSteps);
    }

    public double NextDouble() => rng.NextDouble();
}
