namespace Engine;

/// <summary>Drawing quality choices the game makes at start; the desktop host draws at one quality and keeps them for the record.</summary>
public static class QualitySettings
{
    public static int qualityLevel { get; private set; } = 2;
    public static int vSyncCount { get; set; } = 1;
    public static int antiAliasing { get; set; } = 4;
    public static int pixelLightCount { get; set; } = 4;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => qualityLevel = Math.Max(0, index);

    internal static void Reset()
    {
        qualityLevel = 2;
        vSyncCount = 1;
        antiAliasing = 4;
        pixelLightCount = 4;
    }
}
