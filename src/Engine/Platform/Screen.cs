namespace Engine;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>How far a device's notches and bars reach into the window from each edge, in pixels.</summary>
public readonly record struct SafeInsets(int Left, int Top, int Right, int Bottom)
{
    public static SafeInsets None => default;

    public bool IsNone => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;

    /// <summary>The safe rectangle of a window of this size (origin at the bottom left), at least one pixel each way.</summary>
    public Rect SafeRect(int width, int height)
    {
        var x = Math.Clamp(Left, 0, Math.Max(0, width - 1));
        var y = Math.Clamp(Bottom, 0, Math.Max(0, height - 1));
        var w = Math.Max(1, width - x - Math.Max(0, Right));
        var h = Math.Max(1, height - y - Math.Max(0, Top));
        return new Rect(x, y, w, h);
    }

    public override string ToString() => FormattableString.Invariant($"{Left},{Top},{Right},{Bottom}");
}

/// <summary>The window's facts in pixels; the host keeps them current.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1080;
    public static int height { get; internal set; } = 1920;
    public static float dpi { get; internal set; } = 96;

    /// <summary>The part of the screen free of notches and bars; the whole window unless insets are set.</summary>
    public static Rect safeArea => safeInsets.SafeRect(width, height);

    /// <summary>The safe area as insets from the window's edges; they stay when the window is resized.</summary>
    public static SafeInsets safeInsets { get; private set; }

    public static ScreenOrientation orientation => height >= width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Lets tests and simulations pretend to be a phone with a notch: a safe rectangle in the current window, or null for none.</summary>
    public static void SetSafeArea(Rect? area)
    {
        if (area is not { } r) { SetSafeInsets(SafeInsets.None); return; }
        SetSafeInsets(new SafeInsets((int)MathF.Round(r.x), (int)MathF.Round(height - r.yMax), (int)MathF.Round(width - r.xMax), (int)MathF.Round(r.y)));
    }

    /// <summary>Insets the safe area from the window's edges (negative values count as 0).</summary>
    public static void SetSafeInsets(SafeInsets insets)
    {
        insets = new SafeInsets(Math.Max(0, insets.Left), Math.Max(0, insets.Top), Math.Max(0, insets.Right), Math.Max(0, insets.Bottom));
        if (insets == safeInsets) return;
        safeInsets = insets;
        safeAreaChanged?.Invoke(insets);
    }

    /// <summary>The window's size in pixels changed (width, height).</summary>
    public static event Action<int, int>? sizeChanged;

    /// <summary>The safe area's insets changed.</summary>
    public static event Action<SafeInsets>? safeAreaChanged;

    internal static void ResetEvents()
    {
        sizeChanged = null;
        safeAreaChanged = null;
    }

    internal static void SetSize(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (w == width && h == height) return;
        width = w;
        height = h;
        RectTransform.SizesChanged();
        sizeChanged?.Invoke(w, h);
    }
}

public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}
