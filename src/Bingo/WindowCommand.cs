using Engine;
using Engine.RaylibHost;

namespace Bingo;

/// <summary>Opens the game window, optionally saving a screenshot after some frames and closing.</summary>
public static class WindowCommand
{
    public static int Run(string? screenshotPath, int frames, ulong? seed, int? cards)
    {
        var options = new HostOptions
        {
            ScreenshotPath = screenshotPath,
            ScreenshotFrames = Math.Max(1, frames),
        };
        return RaylibHost.Run(options, () => GameBoot.Start(seed, cards));
    }
}
