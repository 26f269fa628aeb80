namespace Trilane.Platform;

/// <summary>
/// The seeded generator of every host: a subtractive generator (lagged Fibonacci, lags 55 and
/// 24, modulus 2^31 - 1) seeded and drawn exactly as the runtime's seeded <see cref="System.Random"/>
/// has drawn, so a seed keeps the sequence it always had. It lives here so that a recorded run
/// replays the same on another runtime too: the runtime keeps no promise that its seeded
/// sequence stays the same from one version to the next. Integer arithmetic and one
/// multiplication by a double constant, so every platform draws the same numbers.
/// </summary>
internal sealed class SubtractiveRandom : System.Random
{
    const int Big = int.MaxValue;
    const int SeedBase = 161803398;
    readonly int[] state = new int[56];
    int next, nextLagged;

    public SubtractiveRandom(int seed)
    {
        int abs = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = SeedBase - abs;
        state[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            ii += 21;
            if (ii >= 55) ii -= 55;
            state[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += Big;
            mj = state[ii];
        }
        for (int round = 1; round < 5; round++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                state[i] -= state[1 + n];
                if (state[i] < 0) state[i] += Big;
            }
        }
        next = 0;
        nextLagged = 21;
    }

    int Draw()
    {
        int a = next + 1;
        if (a >= 56) a = 1;
        int b = nextLagged + 1;
        if (b >= 56) b = 1;
        int value = state[a] - state[b];
        if (value == Big) value--;
        if (value < 0) value += Big;
        state[a] = value;
        next = a;
        nextLagged = b;
        return value;
    }

    protected override double Sample() => Draw() * (1.0 / Big);

    public override int Next() => Draw();

    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return (int)(Sample() * maxValue);
    }

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        long range = (long)maxValue - minValue;
        return range <= int.MaxValue
            ? (int)(Sample() * range) + minValue
            : (int)((long)(WideSample() * range) + minValue);
    }

    public override double NextDouble() => Sample();

    // A range wider than int.MaxValue needs more than 31 bits: a second draw gives the sign.
    double WideSample()
    {
        int result = Draw();
        if (Draw() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }

    public override void NextBytes(byte[] buffer) => NextBytes(buffer.AsSpan());

    public override void NextBytes(Span<byte> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (byte)Draw();
    }
}
