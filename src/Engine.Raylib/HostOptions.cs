namespace Engine.RaylibHost;

/// <summary>How the desktop host opens its window and whether it captures a frame and stops.</summary>
public sealed class HostOptions
{
    public string Title { get; set; } = "Tavrin Bingo";

    /// <summary>Window size in pixels; 0 for both picks a portrait 9:16 window that fits the monitor, one alone keeps 9:16.</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>Insets of the window's safe rectangle, as a phone's notch and bars would make them.</summary>
    public SafeInsets SafeInsets { get; set; }

    /// <summary>When set, the frame numbered ScreenshotFrames is saved here as a PNG and the host exits with 0.</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotFrames { get; set; } = 30;

    /// <summary>Frames before the last one to save as well, each beside the screenshot with "-frame" added to its name.</summary>
    public IReadOnlyList<int> ExtraScreenshotFrames { get; set; } = [];

    /// <summary>When above 0, every frame advances the game by this many seconds whatever the real time (repeatable captures).</summary>
    public float FixedStep { get; set; }

    /// <summary>Asks for 4x multisampling; drivers without it open the window without.</summary>
    public bool Antialiasing { get; set; } = true;
}
