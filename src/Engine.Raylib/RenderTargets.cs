/*
 * Keeps a GPU render texture for each engine RenderTexture drawn into. Begin makes or resizes it
 * and directs drawing there until End, with one target open at a time; TryRead copies its pixels
 * back, and Release, Evict and Dispose free the GPU memory. Begin, TryRead and Release flush
 * Raylib's queued draws first, so that none lands in the wrong target or uses a freed texture.
 */
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace Engine.RaylibHost;

/// <summary>
/// The GPU side of the engine's render textures. Their rows are kept as GL keeps them, bottom first, which is
/// the engine's own pixel order, so read-backs need no flip.
/// </summary>
internal sealed unsafe class RenderTargets : IDisposable
{
    /// <summary>
    /// Compares by reference, so Release can still find the entry of a destroyed texture.
    /// </summary>
    private readonly Dictionary<RenderTexture, RlRenderTexture> gpu = new(ReferenceEqualityComparer.Instance);

    public RenderTexture? Current { get; private set; }

    public bool Has(RenderTexture rt) => gpu.ContainsKey(rt);

    public bool Begin(RenderTexture rt)
    {
        // Targets do not nest: a second Begin is refused and the open one stays current.
        if (Current != null) return false;
        if (!gpu.TryGetValue(rt, out var target) || target.Texture.Width != rt.width || target.Texture.Height != rt.height)
        {
            // A texture without an entry leaves target at its default, Id 0; only a copy of the
            // wrong size has something to free.
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(rt.width, rt.height);
            if (target.Id == 0)
            {
                Debug.LogWarning("RaylibRenderer - cannot make a " + rt.width + "x" + rt.height + " render texture");
                return false;
            }
            gpu[rt] = target;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Current = rt;
        return true;
    }

    public void End()
    {
        if (Current == null) return;
        Raylib.EndTextureMode();
        Current = null;
    }

    /// <summary>
    /// False means there is no GPU copy and into is untouched. True means its first width * height
    /// entries were written, with zeros if the read-back failed.
    /// </summary>
    public bool TryRead(RenderTexture rt, Color32[] into)
    {
        if (!gpu.TryGetValue(rt, out var target)) return false;
        // whatever is queued for the texture must reach it first
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Data == null || image.Width != rt.width || image.Height != rt.height || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Debug.LogWarning("RaylibRenderer - cannot read a render texture back");
                Array.Clear(into, 0, rt.width * rt.height);
                return true;
            }
            new ReadOnlySpan<Color32>(image.Data, rt.width * rt.height).CopyTo(into);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Release(RenderTexture rt)
    {
        if (!gpu.Remove(rt, out var target)) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadRenderTexture(target);
    }

    /// <summary>Frees the GPU copies of render textures that were destroyed.</summary>
    public void Evict()
    {
        List<RenderTexture>? gone = null;
        // Gathered first and released after the walk, because Release removes from gpu.
        foreach (var rt in gpu.Keys)
            if (!rt) (gone ??= new()).Add(rt);
        if (gone == null) return;
        foreach (var rt in gone) Release(rt);
    }

    public void Dispose()
    {
        foreach (var t in gpu.Values) Raylib.UnloadRenderTexture(t);
        gpu.Clear();
        Current = null;
    }
}
