using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

/// <summary>
/// Tells whether presenting a frame leaves its pixels in the back buffer, as a software renderer that copies
/// its picture to the screen does; a driver that swaps buffers hands back an older frame, or none.
/// Run while the window is still hidden: the frame it presents is never seen.
/// </summary>
internal static class BackBufferProbe
{
    private const uint GlRgba = 0x1908;
    private const uint GlUnsignedByte = 0x1401;

    private static readonly RlColor Drawn = new(30, 170, 60, 255);

    public static unsafe bool KeepsFrame()
    {
        var read = GlRenderer.ReadPixels();
        if (read == null) return false;
        // a driver that swaps hands back a buffer never drawn: it holds no such colour in all five places
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Drawn);
        Raylib.EndDrawing();
        var keeps = true;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // the corners and the middle: a buffer handed back half drawn must not pass either
        foreach (var (x, y) in (ReadOnlySpan<(int, int)>)[(0, 0), (w - 1, 0), (0, h - 1), (w - 1, h - 1), (w / 2, h / 2)])
        {
            var pixel = 0u;
            read(x, y, 1, 1, GlRgba, GlUnsignedByte, &pixel);
            keeps &= pixel == Pack(Drawn);
        }
        return keeps;
    }

    private static uint Pack(RlColor c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;
}
