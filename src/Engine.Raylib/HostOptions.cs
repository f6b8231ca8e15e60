namespace Engine.RaylibHost;

/// <summary>How the desktop host opens its window and whether it captures a frame and stops.</summary>
public sealed class HostOptions
{
    public string Title { get; set; } = "Tavrin Bingo";

    /// <summary>Window size in pixels; 0 for both picks a portrait 9:16 window that fits the monitor, one alone keeps 9:16.</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>When set, the frame numbered ScreenshotFrames is saved here as a PNG and the host exits with 0.</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotFrames { get; set; } = 30;

    /// <summary>Asks for 4x multisampling; drivers without it open the window without.</summary>
    public bool Antialiasing { get; set; } = true;
}
