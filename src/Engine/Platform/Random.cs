namespace Engine;

/// <summary>The engine's own, unshared random generator: cosmetic variation only.</summary>
public static class Random
{
    private static System.Random generator = new();

    public static void InitState(int seed) => generator = new System.Random(seed);
    public static float value => (float)generator.NextDouble();
    public static float Range(float min, float max) => min + (max - min) * value;
    /// <summary>An integer in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : generator.Next(min, max);
}
