namespace Arena;

/// <summary>
/// The match's shared random sequence: xoshiro256** seeded through SplitMix64. Every device that gets the
/// same seed draws the same values in the same order, so all arithmetic here is fixed-width and exact.
/// </summary>
public sealed class SharedRandom
{
    private ulong s0, s1, s2, s3;

    public SharedRandom(ulong seed)
    {
        Seed = seed;
        var x = seed;
        s0 = SplitMix64(ref x);
        s1 = SplitMix64(ref x);
        s2 = SplitMix64(ref x);
        s3 = SplitMix64(ref x);
    }

    public ulong Seed { get; }

    /// <summary>How many value draws have been taken; range draws count one each.</summary>
    public long Draws { get; private set; }

    /// <summary>A float in [0, 1): the top 24 bits of the next output, which a float holds exactly.</summary>
    public float Value()
    {
        Draws++;
        return (NextUInt64() >> 40) * (1f / 16777216f);
    }

    /// <summary>min + (max − min) × value, truncated toward zero: an integer in [min, max) when min &lt; max.</summary>
    public int Range(int min, int max) => RangeFromValue(Value(), min, max);

    public float Range(float min, float max) => RangeFromValue(Value(), min, max);

    /// <summary>The integer range rule on a given value; the unshared source uses it as well.</summary>
    public static int RangeFromValue(float value, int min, int max)
    {
        // Double and long keep the product exact and free of overflow for any pair of ints.
        var offset = (long)Math.Truncate((double)value * ((double)max - min));
        return (int)(min + offset);
    }

    public static float RangeFromValue(float value, float min, float max) => min + (max - min) * value;

    private ulong NextUInt64()
    {
        var result = RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 17;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 45);
        return result;
    }

    private static ulong SplitMix64(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        var z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static ulong RotateLeft(ulong v, int k) => (v << k) | (v >> (64 - k));
}
