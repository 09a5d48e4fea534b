namespace Critterfold.Engine;

/// <summary>The engine's single shared random source (xorshift128), with a saveable state; each host run has its own stream.</summary>
public static class Random
{
    /// <summary>A saved position in the shared stream.</summary>
    public readonly record struct State(uint S0, uint S1, uint S2, uint S3);

    // A new run's stream starts from the clock.
    private sealed class Stream
    {
        public uint s0, s1, s2, s3;
        public Stream() => Seed(this, Environment.TickCount);
    }

    private static Stream S => World.Current.Get<Stream>();

    public static State state
    {
        get { var r = S; return new(r.s0, r.s1, r.s2, r.s3); }
        set
        {
            var r = S;
            (r.s0, r.s1, r.s2, r.s3) = (value.S0, value.S1, value.S2, value.S3);
            if ((r.s0 | r.s1 | r.s2 | r.s3) == 0) r.s0 = 1; // the all-zero state would stick at zero
        }
    }

    public static void InitState(int seed) => Seed(S, seed);

    private static void Seed(Stream r, int seed)
    {
        // Spread the seed over the four words with a simple LCG, as is customary for xorshift seeding.
        uint s = (uint)seed;
        r.s0 = s;
        r.s1 = s = 1812433253u * s + 1;
        r.s2 = s = 1812433253u * s + 1;
        r.s3 = 1812433253u * s + 1;
        if ((r.s0 | r.s1 | r.s2 | r.s3) == 0) r.s0 = 1;
    }

    internal static uint NextUInt()
    {
        var r = S;
        uint t = r.s0 ^ (r.s0 << 11);
        r.s0 = r.s1; r.s1 = r.s2; r.s2 = r.s3;
        r.s3 = r.s3 ^ (r.s3 >> 19) ^ t ^ (t >> 8);
        return r.s3;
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
