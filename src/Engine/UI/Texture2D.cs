namespace Engine;

public enum FilterMode { Point, Bilinear }

/// <summary>How a texture's pixels are kept when written out: with alpha, or 24-bit colour without it.</summary>
public enum TextureFormat { RGBA32, RGB24 }

/// <summary>Pixels in memory, bottom row first; the host uploads them when the version changes.</summary>
public sealed class Texture2D : EngineObject
{
    // made on first use: a headless round never reads the pictures its scenes are built with
    private Color32[]? pixels;
    private Action<Color32[]>? painter;
    // how the pixels are made again once let go, and whether they are still just what it makes
    private Action<Color32[]>? remake;
    private bool asMade;

    public int width { get; private set; }
    public int height { get; private set; }
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureFormat format { get; }
    /// <summary>Raised by Apply; hosts re-upload the pixels when it changes.</summary>
    public int version { get; private set; }

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    /// <summary>A texture of a given format; textures here have no mipmaps, so <paramref name="mipChain"/> only documents the caller's wish.</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        _ = mipChain;
        this.width = width;
        this.height = height;
        this.format = format;
        name = "Texture2D";
    }

    /// <summary>The pixels are painted the first time anything reads or writes them, by <paramref name="paint"/>.</summary>
    public void PaintOnFirstUse(Action<Color32[]> paint)
    {
        if (pixels != null) paint(pixels);
        else painter = paint;
    }

    /// <summary>
    /// The pixels as they stand are what <paramref name="make"/> paints; a host that has them on the GPU may let
    /// them go (<see cref="ReleasePixels"/>), and they are made again if anything reads them later.
    /// </summary>
    public void MadeBy(Action<Color32[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        remake = make;
        asMade = true;
    }

    /// <summary>True while the pixels are kept in memory rather than to be made again when next read.</summary>
    public bool HasPixels => pixels != null;

    /// <summary>Lets the pixels go when they can be made again exactly: nothing has written to them since they were made.</summary>
    public bool ReleasePixels()
    {
        if (!asMade || remake == null || pixels == null) return false;
        pixels = null;
        painter = remake;
        return true;
    }

    // every way to write the pixels: from then on they are no longer what the maker paints
    private Color32[] Writable()
    {
        var own = Ready();
        asMade = false;
        return own;
    }

    private Color32[] Ready()
    {
        if (pixels != null) return pixels;
        pixels = new Color32[width * height];
        if (format == TextureFormat.RGB24) Array.Fill(pixels, new Color32(0, 0, 0, 255));
        var paint = painter;
        painter = null;
        paint?.Invoke(pixels);
        return pixels;
    }

    public Color32[] GetPixels32() => Writable();
    public ReadOnlySpan<Color32> Pixels => Ready();

    public void SetPixels32(Color32[] colors)
    {
        var own = Writable();
        if (colors.Length != own.Length) throw new ArgumentException("pixel count does not match the texture");
        Array.Copy(colors, own, colors.Length);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height) Writable()[y * width + x] = color;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return Ready()[y * width + x];
    }

    public void Fill(Color color)
    {
        Color32 c = color;
        Array.Fill(Writable(), c);
    }

    public void Resize(int w, int h)
    {
        width = w;
        height = h;
        painter = null;
        asMade = false;
        pixels = new Color32[w * h];
    }

    public void Apply() => version++;

    /// <summary>
    /// Copies a rectangle of the last drawn screen (pixels, origin at the bottom left) into the texture at
    /// (destX, destY). Call it at the end of a frame, once the frame is drawn; a host that draws nothing
    /// leaves the pixels as they are, with one log line.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var screen = ScreenCapture.ReadScreen(out var sw, out var sh);
        if (screen == null)
        {
            Debug.Log("Texture2D.ReadPixels() - no drawn screen to read; the picture stays as it is");
            return;
        }
        int sx = (int)source.x, sy = (int)source.y, w = (int)source.width, h = (int)source.height;
        var opaque = format == TextureFormat.RGB24;
        var pixels = Writable();
        for (var y = 0; y < h; y++)
        {
            int fromY = sy + y, toY = destY + y;
            if ((uint)fromY >= (uint)sh || (uint)toY >= (uint)height) continue;
            for (var x = 0; x < w; x++)
            {
                int fromX = sx + x, toX = destX + x;
                if ((uint)fromX >= (uint)sw || (uint)toX >= (uint)width) continue;
                var c = screen[fromY * sw + fromX];
                if (opaque) c.a = 255;
                pixels[toY * width + toX] = c;
            }
        }
    }

    /// <summary>A PNG file of the pixels: RGBA, or 24-bit RGB for an RGB24 texture.</summary>
    public byte[] EncodeToPNG() => format == TextureFormat.RGB24 ? PngEncoder.EncodeRgb(width, height, Ready()) : PngEncoder.Encode(width, height, Ready());
}

/// <summary>A region of a texture drawn by images; the border (left, bottom, right, top, in pixels) makes nine-slice pictures.</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector4 border { get; }
    public float pixelsPerUnit { get; }

    private Sprite(Texture2D texture, Rect rect, Vector4 border, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        this.border = border;
        this.pixelsPerUnit = pixelsPerUnit;
        name = texture.name;
    }

    public static Sprite Create(Texture2D texture, Rect? rect = null, Vector4 border = default, float pixelsPerUnit = 100f) =>
        new(texture, rect ?? new Rect(0, 0, texture.width, texture.height), border, pixelsPerUnit);

    /// <summary>Texture coordinates (0 to 1) of the sprite's region.</summary>
    public Rect uv => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);
}

public struct Vector4
{
    public float x, y, z, w;
    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public static Vector4 zero => default;
    public static Vector4 Uniform(float v) => new(v, v, v, v);
}

/// <summary>Picture files to and from textures.</summary>
public static class ImageConversion
{
    /// <summary>Replaces the texture's size and pixels with a PNG file's; false (texture unchanged) when the bytes are no such picture.</summary>
    public static bool LoadImage(this Texture2D texture, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var decoded = PngDecoder.Decode(data, out _);
        if (decoded == null) return false;
        texture.Resize(decoded.width, decoded.height);
        texture.SetPixels32(decoded.GetPixels32());
        texture.Apply();
        return true;
    }
}
