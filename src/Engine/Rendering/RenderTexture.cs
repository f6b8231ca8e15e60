namespace Engine;

/// <summary>
/// A picture that canvases draw into instead of the screen (<see cref="Canvas.targetTexture"/>); pictures can be
/// copied into it and its pixels read back, bottom row first. A drawing host keeps it on the GPU; without one
/// it lives in memory, where only copies change it (nothing is drawn headless).
/// </summary>
public sealed class RenderTexture : EngineObject
{
    private readonly Color32[] memory;

    /// <summary>The drawing host's side of render textures; none keeps them in memory.</summary>
    public static IRenderTextureBackend? Backend { get; set; }

    public int width { get; }
    public int height { get; }

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        this.width = width;
        this.height = height;
        memory = new Color32[width * height];
        name = "RenderTexture";
    }

    /// <summary>Copies a picture over the whole texture, stretched to its size.</summary>
    public void Blit(Texture2D source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Backend is { } b) { b.Blit(source, this); return; }
        var from = source.Pixels;
        for (var y = 0; y < height; y++)
        {
            var sy = Math.Min(source.height - 1, y * source.height / height);
            for (var x = 0; x < width; x++)
                memory[y * width + x] = from[sy * source.width + Math.Min(source.width - 1, x * source.width / width)];
        }
    }

    /// <summary>Reads every pixel, bottom row first, into an array of width × height.</summary>
    public void ReadPixels(Color32[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (into.Length < memory.Length) throw new ArgumentException("the array is smaller than the texture", nameof(into));
        if (Backend is { } b && b.TryRead(this, into)) return;
        Array.Copy(memory, into, memory.Length);
    }

    /// <summary>Frees the host's copy; the texture can be drawn into again later.</summary>
    public void Release() => Backend?.Release(this);
}

/// <summary>A drawing host's render textures: copies into them, read-backs, and drawing canvases into them.</summary>
public interface IRenderTextureBackend
{
    void Blit(Texture2D source, RenderTexture target);
    /// <summary>False when the host holds no copy of the texture (it was never drawn into), so the memory copy stands.</summary>
    bool TryRead(RenderTexture source, Color32[] into);
    void Release(RenderTexture texture);
}

/// <summary>A renderer that can draw canvases into render textures.</summary>
public interface IRenderTargetRenderer
{
    /// <summary>Starts drawing into the texture, cleared to transparent black; false when it cannot, and nothing is drawn.</summary>
    bool BeginTarget(RenderTexture target);
    void EndTarget();
}
