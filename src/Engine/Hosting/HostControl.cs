namespace Engine;

/// <summary>
/// What a game asks of the host that drives its world beyond the window's own devices: a round watched from
/// its input log runs on the screen it was played on, deaf to the window's size and focus, and may run
/// several fixed steps for each drawn frame.
/// </summary>
public static class HostControl
{
    public const int MaxStepsPerFrame = 8;

    private static int stepsPerFrame = 1;

    /// <summary>Fixed steps for each step real time asks for; never a longer step, so the world stays exact.</summary>
    public static int StepsPerFrame
    {
        get => stepsPerFrame;
        set => stepsPerFrame = Math.Clamp(value, 1, MaxStepsPerFrame);
    }

    /// <summary>
    /// The world's screen while it is pinned: the host neither sizes it to the window nor tells it of the window's
    /// focus, draws it scaled into the window and hands the pointer over in its pixels. Null follows the window.
    /// </summary>
    public static (int width, int height)? PinnedScreen { get; private set; }

    /// <summary>Pins the world's screen at this size (its safe area stays as set).</summary>
    public static void Pin(int width, int height)
    {
        PinnedScreen = (Math.Max(1, width), Math.Max(1, height));
        Screen.SetSize(width, height);
    }

    /// <summary>The world follows the window again; the host sizes it at its next frame.</summary>
    public static void Unpin() => PinnedScreen = null;

    /// <summary>The pinned screen's place in a window: its scale and the offset of its bottom left corner.</summary>
    public static (float scale, float x, float y) Fit(int windowWidth, int windowHeight)
    {
        if (PinnedScreen is not { } pinned || windowWidth <= 0 || windowHeight <= 0) return (1, 0, 0);
        var scale = MathF.Min(windowWidth / (float)pinned.width, windowHeight / (float)pinned.height);
        return (scale, (windowWidth - pinned.width * scale) / 2, (windowHeight - pinned.height * scale) / 2);
    }

    internal static void Reset()
    {
        stepsPerFrame = 1;
        PinnedScreen = null;
    }
}
