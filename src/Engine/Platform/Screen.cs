namespace Engine;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window's facts in pixels; the host keeps them current.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1080;
    public static int height { get; internal set; } = 1920;
    public static float dpi { get; internal set; } = 96;

    /// <summary>The part of the screen free of notches and bars; the whole window on the desktop.</summary>
    public static Rect safeArea => safeAreaOverride ?? new Rect(0, 0, width, height);

    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    private static Rect? safeAreaOverride;

    /// <summary>Lets tests and simulations pretend to be a phone with a notch.</summary>
    public static void SetSafeArea(Rect? area) => safeAreaOverride = area;

    /// <summary>The window's size in pixels changed (width, height).</summary>
    public static event Action<int, int>? sizeChanged;

    internal static void ResetEvents() => sizeChanged = null;

    internal static void SetSize(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (w == width && h == height) return;
        width = w;
        height = h;
        sizeChanged?.Invoke(w, h);
    }
}
