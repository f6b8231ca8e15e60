using System.Numerics;

namespace Game.Tests.Arena;

/// <summary>
/// A second, deliberately plain implementation of the shared generator in arbitrary-precision arithmetic
/// (every step reduced modulo 2^64 by hand), used as the oracle for the production one.
/// </summary>
public sealed class ReferenceRandom
{
    private static readonly BigInteger Modulus = BigInteger.One << 64;
    private readonly BigInteger[] s = new BigInteger[4];

    public ReferenceRandom(ulong seed)
    {
        BigInteger x = seed;
        for (var i = 0; i < 4; i++) s[i] = SplitMix(ref x);
    }

    public static BigInteger SplitMix(ref BigInteger x)
    {
        x = (x + Hex("9E3779B97F4A7C15")) % Modulus;
        var z = x;
        z = ((z ^ (z >> 30)) * Hex("BF58476D1CE4E5B9")) % Modulus;
        z = ((z ^ (z >> 27)) * Hex("94D049BB133111EB")) % Modulus;
        return z ^ (z >> 31);
    }

    public BigInteger NextRaw()
    {
        var result = (Rotl((s[1] * 5) % Modulus, 7) * 9) % Modulus;
        var t = (s[1] << 17) % Modulus;
        s[2] ^= s[0];
        s[3] ^= s[1];
        s[1] ^= s[2];
        s[0] ^= s[3];
        s[2] ^= t;
        s[3] = Rotl(s[3], 45);
        return result;
    }

    /// <summary>The top 24 bits as a fraction, computed in double and narrowed once (exact either way).</summary>
    public float NextValue() => (float)((double)(ulong)(NextRaw() >> 40) / 16777216.0);

    /// <summary>An integer key in [0, 9999) the way the game draws it.</summary>
    public int NextKey() => (int)Math.Floor(NextValue() * 9999.0);

    private static BigInteger Rotl(BigInteger v, int k) => ((v << k) % Modulus) | (v >> (64 - k));

    private static BigInteger Hex(string digits) => BigInteger.Parse("0" + digits, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
}
