namespace Critterfold.Engine;

/// <summary>The engine's single shared random source (xorshift128), with a saveable state.</summary>
public static class Random
{
    /// <summary>A saved position in the shared stream.</summary>
    public readonly record struct State(uint S0, uint S1, uint S2, uint S3);

    private static uint _s0, _s1, _s2, _s3;

    static Random() => InitState(Environment.TickCount);

    public static State state
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            (_s0, _s1, _s2, _s3) = (value.S0, value.S1, value.S2, value.S3);
            if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1; // the all-zero state would stick at zero
        }
    }

    public static void InitState(int seed)
    {
        // Spread the seed over the four words with a simple LCG, as is customary for xorshift seeding.
        uint s = (uint)seed;
        _s0 = s;
        _s1 = s = 1812433253u * s + 1;
        _s2 = s = 1812433253u * s + 1;
        _s3 = 1812433253u * s + 1;
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    internal static uint NextUInt()
    {
        uint t = _s0 ^ (_s0 << 11);
        _s0 = _s1; _s1 = _s2; _s2 = _s3;
        _s3 = _s3 ^ (_s3 >> 19) ^ t ^ (t >> 8);
        return _s3;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>Integer in [min, max): the top is excluded. With max below min the range is (max, min].</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive == maxExclusive) return minInclusive;
        if (maxExclusive > minInclusive)
            return minInclusive + (int)(NextUInt() % (uint)((long)maxExclusive - minInclusive));
        return minInclusive - (int)(NextUInt() % (uint)((long)minInclusive - maxExclusive));
    }

    /// <summary>Real in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * value;

    public static System.Numerics.Vector2 insideUnitCircle
    {
        get
        {
            float ang = Range(0f, MathF.PI * 2f), rad = MathF.Sqrt(value);
            return new(MathF.Cos(ang) * rad, MathF.Sin(ang) * rad);
        }
    }
}
