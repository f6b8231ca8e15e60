using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

/// <summary>
/// Tells whether presenting a frame leaves its pixels in the back buffer, as a software renderer that copies
/// its picture to the screen does; a driver that swaps buffers hands back an older frame, or none.
/// Run while the window is still hidden: the two frames it presents are never seen.
/// </summary>
internal static class BackBufferProbe
{
    private static readonly RlColor Older = new(200, 40, 90, 255);
    private static readonly RlColor Newer = new(30, 170, 60, 255);

    public static bool KeepsFrame()
    {
        Present(Older);
        Present(Newer);
        Raylib.BeginDrawing();
        var keeps = Shows(Newer);
        Raylib.ClearBackground(RlColor.Black);
        Raylib.EndDrawing();
        return keeps;
    }

    private static void Present(RlColor color)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(color);
        Raylib.EndDrawing();
    }

    private static unsafe bool Shows(RlColor color)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8) return false;
            var pixels = new ReadOnlySpan<RlColor>(image.Data, image.Width * image.Height);
            // every pixel: a buffer handed back half drawn must not pass
            foreach (var p in pixels)
                if (p.R != color.R || p.G != color.G || p.B != color.B) return false;
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
