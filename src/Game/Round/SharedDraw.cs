using Arena;

/// <summary>
/// The game's integer draws from the match's shared random source. Every call is one shared draw, so the
/// number and order of calls is part of the match: all players must make the same calls.
/// </summary>
public static class SharedDraw
{
    /// <summary>Upper bound (exclusive) of the sort and pick keys the game draws.</summary>
    public const int KeyRange = 9999;

    /// <summary>Replaces the platform's integer draws with scripted ones (tests); null uses the platform.</summary>
    public static Func<int, int, int>? Source { get; set; }

    /// <summary>An integer in [min, max) from the shared source.</summary>
    public static int Int(int min, int max) => Source?.Invoke(min, max) ?? ArenaPlatform.RandomRange(min, max);

    public static float Float(float min, float max) => ArenaPlatform.RandomRange(min, max);

    /// <summary>One key in [0, 9999), the draw behind every shuffle and pick.</summary>
    public static int Key() => Int(0, KeyRange);

    /// <summary>A non-negative remainder, so a scripted negative key can never index outside a list.</summary>
    public static int Mod(int value, int length) => ((value % length) + length) % length;
}
