using StbImageSharp;

namespace Engine;

/// <summary>
/// Reads PNG files into a texture through StbImageSharp. Only PNG is accepted (the library reads other
/// formats too), the size is checked before any pixel buffer is made, and a file the library cannot read
/// gives an error text instead of a texture, never an exception.
/// </summary>
public static class PngDecoder
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Largest picture accepted, in pixels, so a small file cannot ask for a huge buffer.</summary>
    public const int DefaultMaxPixels = 2048 * 2048;

    public static Texture2D? Decode(ReadOnlySpan<byte> file, out string? error, int maxPixels = DefaultMaxPixels)
    {
        error = Problem(file, maxPixels);
        if (error != null) return null;
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(file.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        // the library reports a broken file by an exception whose type it does not promise
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "bad picture data: " + e.Message;
            return null;
        }
        return ToTexture(image);
    }

    /// <summary>Why the file is refused before decoding: not a PNG, no readable header, or too many pixels.</summary>
    private static string? Problem(ReadOnlySpan<byte> file, int maxPixels)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature)) return "not a PNG file";
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(file.ToArray(), writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "bad header: " + e.Message;
        }
        if (info is not { } header) return "bad header";
        if (header.Width <= 0 || header.Height <= 0 || (long)header.Width * header.Height > maxPixels)
            return $"unsupported size {header.Width}x{header.Height}";
        return null;
    }

    private static Texture2D ToTexture(ImageResult image)
    {
        int width = image.Width, height = image.Height;
        var tex = new Texture2D(width, height);
        var pixels = tex.GetPixels32();
        var data = image.Data;
        for (var y = 0; y < height; y++)
        {
            // the file is top row first, textures bottom row first
            var target = (height - 1 - y) * width;
            for (var x = 0; x < width; x++)
            {
                var p = (y * width + x) * 4;
                pixels[target + x] = new Color32(data[p], data[p + 1], data[p + 2], data[p + 3]);
            }
        }
        tex.Apply();
        return tex;
    }
}
