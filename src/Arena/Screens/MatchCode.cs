namespace Arena;

/// <summary>
/// A match's seed as a short code a player can read out: eight letters and digits in two groups
/// ("K7Q4-ZD2M"), from an alphabet without the look-alikes I, L, O and U. The seed stays the record's key.
/// </summary>
public static class MatchCode
{
    private const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    public static string Of(ulong seed)
    {
        // mixed first, so neighbouring seeds get codes that do not look alike
        var x = seed + 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        x ^= x >> 31;
        Span<char> code = stackalloc char[9];
        for (var i = 0; i < 9; i++)
        {
            if (i == 4) { code[i] = '-'; continue; }
            code[i] = Alphabet[(int)(x & 31)];
            x >>= 5;
        }
        return new string(code);
    }
}
