using StbImageWriteSharp;

namespace Engine;

/// <summary>Writes pixels (bottom row first) as a PNG file, with alpha or as 24-bit RGB, through StbImageWriteSharp.</summary>
public static class PngEncoder
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels) => Write(width, height, pixels, ColorComponents.RedGreenBlueAlpha);

    /// <summary>Colour type 2: red, green and blue only; the alpha of the pixels is dropped.</summary>
    public static byte[] EncodeRgb(int width, int height, ReadOnlySpan<Color32> pixels) => Write(width, height, pixels, ColorComponents.RedGreenBlue);

    private static byte[] Write(int width, int height, ReadOnlySpan<Color32> pixels, ColorComponents components)
    {
        var channels = components == ColorComponents.RedGreenBlue ? 3 : 4;
        var rows = new byte[width * height * channels];
        var o = 0;
        for (var y = height - 1; y >= 0; y--)
            for (var x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                rows[o++] = c.r; rows[o++] = c.g; rows[o++] = c.b;
                if (channels == 4) rows[o++] = c.a;
            }
        return WriteRows(width, height, rows, components);
    }

    private static byte[] WriteRows(int width, int height, byte[] rows, ColorComponents components)
    {
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rows, width, height, components, output);
        return output.ToArray();
    }
}
