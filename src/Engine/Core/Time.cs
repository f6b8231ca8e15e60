/*
 * Keeps a scaled and an unscaled clock, which World.Step advances after input and before starts
 * and updates. Totals are doubles, so small steps are not lost as they grow.
 */
namespace Engine;

/// <summary>Frame time facts, advanced by the world once per frame.</summary>
public static class Time
{
    private static float scale = 1f;

    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time => (float)timeAsDouble;
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static double timeAsDouble { get; private set; }
    public static double unscaledTimeAsDouble { get; private set; }
    public static int frameCount { get; private set; }
    /// <summary>
    /// Moves once per frame, so it cannot time work within one.
    /// </summary>
    public static float realtimeSinceStartup => unscaledTime;

    public static float timeScale
    {
        get => scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal static void Advance(float unscaledStep)
    {
        unscaledDeltaTime = unscaledStep;
        // A step of 0.02 at scale 0.5 adds 0.01 to scaled time and 0.02 to unscaled; a scale
        // changed mid-frame counts from the next step.
        deltaTime = unscaledStep * scale;
        timeAsDouble += deltaTime;
        unscaledTimeAsDouble += unscaledStep;
        frameCount++;
    }

    internal static void Reset()
    {
        scale = 1f;
        deltaTime = unscaledDeltaTime = 0;
        timeAsDouble = unscaledTimeAsDouble = 0;
        frameCount = 0;
    }
}
