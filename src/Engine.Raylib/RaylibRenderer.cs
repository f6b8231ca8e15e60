using Raylib_cs;
using NVector2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibHost;

/// <summary>
/// Draws the engine's UI with Raylib. Engine coordinates are y-up from the bottom left; Raylib's are y-down
/// from the top left, so every position is flipped against the window height of the current frame.
/// Needs an open window: create it after InitWindow and dispose it before CloseWindow.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IScreenPassRenderer, IRenderTargetRenderer, IRenderTextureBackend, IDisposable
{
    /// <summary>Glyphs are rasterised once at this size and scaled down with mipmaps.</summary>
    public const int FontBaseSize = 128;

    // frames a texture may go undrawn before its GPU copy is dropped
    private const int EvictAfterFrames = 600;
    private const int TrianglesPerChunk = 1024;
    private const uint GlFramebuffer = 0x8D40;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const uint GlColorBufferBit = 0x4000;
    private const uint GlNearest = 0x2600;

    private sealed class GpuTexture
    {
        public RlTexture texture;
        public int version;
        public int width;
        public int height;
        public FilterMode filter;
        public int lastUsedFrame;
    }

    private sealed class LoadedFont
    {
        public RlFont font;
        public bool owned;
        public float spacingPerPixel;
    }

    private readonly Dictionary<Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Font, LoadedFont> fonts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, LoadedFont> fontsByPath = new(StringComparer.Ordinal);
    private readonly Stack<(int x, int y, int w, int h)> clips = new();
    private readonly ScreenPasses screenPasses = new();
    private readonly RenderTargets targets = new();
    private RenderBlend currentBlend;
    // the retained frame: draws are kept, and only the pixels that changed since the last frame are drawn again
    private DrawnFrame recorded = new();
    private DrawnFrame shown = new();
    private readonly List<PixelRect> changes = new();
    private RlRenderTexture kept;
    private bool keptValid;
    // the window's back buffer holds the kept frame as last copied (only where the window keeps it between frames)
    private bool windowHoldsKept;
    // the kept frame's first draws, which seldom change, drawn once
    private readonly UnderLayer underLayer = new();
    private RlRenderTexture under;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blit = GlRenderer.FramebufferBlit();
    private bool drawnAsItComes;
    // a retained frame's full-screen passes act on the kept frame as it is brought to the window
    private bool passesDeferred;
    private int passesEnd;
    private RenderBlend recordBlend;
    private int frame;
    private int screenHeight;
    private bool disposed;

    public RaylibRenderer()
    {
        screenHeight = Raylib.GetScreenHeight();
        RenderTexture.Backend = this;
    }

    /// <summary>What a frame drawn off screen for full-screen passes starts from: the window's clear colour.</summary>
    public RlColor ClearColor { get; set; } = new(18, 18, 26, 255);

    /// <summary>
    /// Keeps each frame in a texture and draws again only what changed since the last one, then copies it to the
    /// window. Worth it where every pixel costs processor time (a software renderer); multisampled windows draw straight.
    /// </summary>
    public bool Retained { get; set; }

    /// <summary>
    /// The window's back buffer keeps its pixels when presented (a software renderer's copy to the screen):
    /// then a retained frame copies only what changed into it.
    /// </summary>
    public bool WindowKeepsFrame { get; set; }

    /// <summary>Something else drew onto the window: the next retained frame is copied to it whole.</summary>
    public void WindowDrawnOver() => windowHoldsKept = false;

    /// <summary>Pixels drawn into the kept frame by the last frame, for diagnostics.</summary>
    public long LastRedrawnPixels { get; private set; }

    private bool Recording => Retained && !drawnAsItComes && targets.Current == null && !screenPasses.Capturing;

    /// <summary>Textures currently held on the GPU (for tests and diagnostics).</summary>
    public int CachedTextureCount => textures.Count;

    /// <summary>
    /// Call after BeginDrawing: takes the frame's window height and drops stale GPU textures. A retained frame
    /// covers the whole window, so only an unretained one needs the window cleared first.
    /// </summary>
    public void BeginFrame()
    {
        frame++;
        screenHeight = Raylib.GetScreenHeight();
        // the engine's fans and mirrored quads come in both windings
        Rlgl.DisableBackfaceCulling();
        drawnAsItComes = false;
        passesDeferred = false;
        recorded.Clear();
        SetGlBlend(RenderBlend.Alpha);
        recordBlend = RenderBlend.Alpha;
        if (frame % 60 == 0)
        {
            Evict();
            targets.Evict();
        }
    }

    /// <summary>Call before EndDrawing: closes clips the UI left open so the next frame starts unclipped.</summary>
    public void EndFrame()
    {
        var recording = Recording;
        if (clips.Count > 0)
        {
            clips.Clear();
            if (!recording) Raylib.EndScissorMode();
        }
        SetGlBlend(RenderBlend.Alpha);
        // a frame cut short while drawing off screen still has to reach the window
        if (screenPasses.Capturing) screenPasses.End();
        var windowHeld = windowHoldsKept;
        windowHoldsKept = false;
        if (recording && passesDeferred && passesEnd >= 0 && passesEnd < recorded.Commands.Count) PresentShadedWithOverlays();
        else if (recording) PresentKept(windowHeld);
        else keptValid = false;
    }

    public void SetBlend(RenderBlend blend)
    {
        if (Recording) recordBlend = blend;
        else SetGlBlend(blend);
    }

    private void SetGlBlend(RenderBlend blend)
    {
        if (blend == currentBlend) return;
        currentBlend = blend;
        if (blend == RenderBlend.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
        else Raylib.EndBlendMode();
    }

    public bool BeginScreenPasses(IReadOnlyList<PostProcessPass> passes)
    {
        if (screenPasses.Capturing || targets.Current != null) return false;
        if (Recording && recorded.Commands.Count == 0)
        {
            // the kept frame is the picture the passes take: it is brought up to date as on any frame, then shaded
            if (!screenPasses.Prepare(passes)) return false;
            passesDeferred = true;
            passesEnd = -1;
            return true;
        }
        if (Recording)
        {
            // passes over part of a frame take it off screen: this one is drawn as it comes, and the next is drawn whole
            DrawAsItComes();
        }
        return screenPasses.Begin(passes, ClearColor);
    }

    private void DrawAsItComes()
    {
        drawnAsItComes = true;
        keptValid = false;
        // a retained frame leaves the window uncleared: nothing reached it yet
        Raylib.ClearBackground(ClearColor);
        if (recorded.Commands.Count > 0)
        {
            Replay(recorded, new PixelRect(0, 0, Raylib.GetScreenWidth(), screenHeight));
            Raylib.EndScissorMode();
        }
        recorded.Clear();
        SetGlBlend(recordBlend);
    }

    public void EndScreenPasses()
    {
        if (passesDeferred && Recording)
        {
            passesEnd = recorded.Commands.Count;
            clips.Clear();
            SetBlend(RenderBlend.Alpha);
            return;
        }
        if (clips.Count > 0)
        {
            clips.Clear();
            Raylib.EndScissorMode();
        }
        SetBlend(RenderBlend.Alpha);
        screenPasses.End();
    }

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<UIVertex> vertices)
    {
        var count = vertices.Length - vertices.Length % 3;
        if (count == 0) return;
        if (Recording)
        {
            recorded.AddTriangles(texture is not null && texture ? texture : null, vertices[..count], recordBlend, CurrentClip(), screenHeight);
            return;
        }
        var id = texture is not null && texture ? Resolve(texture).texture.Id : Rlgl.GetTextureIdDefault();
        Emit(id, vertices[..count]);
    }

    private void Emit(uint id, ReadOnlySpan<UIVertex> vertices)
    {
        var count = vertices.Length;
        float h = screenHeight;
        for (var start = 0; start < count; start += TrianglesPerChunk * 3)
        {
            var end = Math.Min(count, start + TrianglesPerChunk * 3);
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            // Rlgl keeps a texture only on quads, so each triangle goes out as a quad with its last corner repeated
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = start; i < end; i += 3)
            {
                Emit(vertices[i], h);
                Emit(vertices[i + 1], h);
                Emit(vertices[i + 2], h);
                Emit(vertices[i + 2], h);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Emit(in UIVertex v, float h)
    {
        Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
        // pixels go up bottom row first, so GL's first row is the picture's bottom and v needs no flip
        Rlgl.TexCoord2f(v.uv.x, v.uv.y);
        Rlgl.Vertex2f(v.position.x, h - v.position.y);
    }

    public void DrawText(Font font, string text, Vector2 topLeft, float fontSize, float rotationDegrees, Color color)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        var f = Load(font);
        Color32 c = color;
        if (Recording)
        {
            var width = Raylib.MeasureTextEx(f.font, text, fontSize, fontSize * f.spacingPerPixel).X;
            recorded.AddText(f, text, topLeft.x, screenHeight - topLeft.y, fontSize, -rotationDegrees, fontSize * f.spacingPerPixel,
                new RlColor(c.r, c.g, c.b, c.a), width, recordBlend, CurrentClip());
            return;
        }
        // our angles turn counter-clockwise with y up; Raylib's turn clockwise with y down
        Raylib.DrawTextPro(f.font, text, new NVector2(topLeft.x, screenHeight - topLeft.y), NVector2.Zero,
            -rotationDegrees, fontSize, fontSize * f.spacingPerPixel, new RlColor(c.r, c.g, c.b, c.a));
    }

    public Vector2 MeasureText(Font font, string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, fontSize);
        var f = Load(font);
        var size = Raylib.MeasureTextEx(f.font, text, fontSize, fontSize * f.spacingPerPixel);
        return new Vector2(size.X, fontSize);
    }

    public void PushClip(Rect screenRect)
    {
        var x0 = (int)MathF.Floor(screenRect.x);
        var x1 = (int)MathF.Ceiling(screenRect.x + screenRect.width);
        var top = (int)MathF.Floor(screenHeight - (screenRect.y + screenRect.height));
        var bottom = (int)MathF.Ceiling(screenHeight - screenRect.y);
        if (clips.Count > 0)
        {
            var p = clips.Peek();
            x0 = Math.Max(x0, p.x); x1 = Math.Min(x1, p.x + p.w);
            top = Math.Max(top, p.y); bottom = Math.Min(bottom, p.y + p.h);
        }
        var clip = (x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
        clips.Push(clip);
        if (Recording) return;
        Raylib.BeginScissorMode(clip.x0, clip.top, clip.Item3, clip.Item4);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (Recording) return;
        if (clips.Count == 0) { Raylib.EndScissorMode(); return; }
        var p = clips.Peek();
        Raylib.BeginScissorMode(p.x, p.y, p.w, p.h);
    }

    private PixelRect CurrentClip()
    {
        if (clips.Count == 0) return new PixelRect(0, 0, Raylib.GetScreenWidth(), screenHeight);
        var (x, y, w, h) = clips.Peek();
        return new PixelRect(x, y, x + w, y + h);
    }

    /// <summary>Brings the kept frame up to date where this frame's draws differ from the last one's, then copies it to the window.</summary>
    private void PresentKept(bool windowHeld)
    {
        int w = Raylib.GetScreenWidth(), h = screenHeight;
        var screen = new PixelRect(0, 0, w, h);
        if (w <= 0 || h <= 0) return;
        if (kept.Id == 0 || kept.Texture.Width != w || kept.Texture.Height != h)
        {
            if (kept.Id != 0) Raylib.UnloadRenderTexture(kept);
            kept = Raylib.LoadRenderTexture(w, h);
            keptValid = false;
            if (kept.Id == 0)
            {
                // no texture to keep the frame in: draw this one straight
                Retained = false;
                Raylib.ClearBackground(ClearColor);
                if (passesDeferred)
                {
                    PresentShadedWithOverlays();
                    return;
                }
                Replay(recorded, screen);
                Raylib.EndScissorMode();
                return;
            }
            Raylib.SetTextureFilter(kept.Texture, TextureFilter.Point);
            Raylib.SetTextureWrap(kept.Texture, TextureWrap.Clamp);
        }
        foreach (var c in recorded.Commands)
            if (c.texture is { } t && textures.TryGetValue(t, out var e)) e.lastUsedFrame = frame;
        var whole = !keptValid || !DrawnFrame.FindChanges(shown, recorded, screen, changes);
        if (whole)
        {
            changes.Clear();
            changes.Add(screen);
        }
        var build = blit == null ? 0 : underLayer.Next(keptValid ? DrawnFrame.SamePrefix(shown, recorded) : 0, whole, recorded.Commands.Count);
        if (build > 0) DrawUnderLayer(w, h, build);
        var first = underLayer.Count;
        LastRedrawnPixels = 0;
        if (changes.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(kept);
            foreach (var r in changes)
            {
                LastRedrawnPixels += r.Area;
                if (first > 0) CopyUnderLayer(r, h);
                else
                {
                    Raylib.BeginScissorMode(r.X0, r.Y0, r.Width, r.Height);
                    Raylib.ClearBackground(ClearColor);
                }
                Replay(recorded, r, first, recorded.Commands.Count);
            }
            Raylib.EndScissorMode();
            SetGlBlend(RenderBlend.Alpha);
            Raylib.EndTextureMode();
        }
        Rlgl.DrawRenderBatchActive();
        if (passesDeferred)
        {
            // passes that sample between pixels read the kept frame smoothly, as they read the off-screen one
            var smooth = !screenPasses.ReadsInPlace;
            if (smooth) Raylib.SetTextureFilter(kept.Texture, TextureFilter.Bilinear);
            screenPasses.Apply(kept.Texture);
            Rlgl.DrawRenderBatchActive();
            if (smooth) Raylib.SetTextureFilter(kept.Texture, TextureFilter.Point);
        }
        else if (blit != null && WindowKeepsFrame && windowHeld && !whole)
        {
            // the window still holds the last kept frame: only what changed in it is copied
            foreach (var r in changes) CopyToWindow(r, h);
            windowHoldsKept = true;
        }
        else
        {
            // a plain copy: the kept frame already holds the blended picture
            Rlgl.DisableColorBlend();
            Raylib.DrawTextureRec(kept.Texture, new Rectangle(0, 0, w, -h), NVector2.Zero, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            windowHoldsKept = true;
        }
        keptValid = true;
        (shown, recorded) = (recorded, shown);
    }

    /// <summary>Draws the frame's first draws, whole, into the picture under the rest.</summary>
    private void DrawUnderLayer(int w, int h, int count)
    {
        if (under.Id == 0 || under.Texture.Width != w || under.Texture.Height != h)
        {
            if (under.Id != 0) Raylib.UnloadRenderTexture(under);
            under = Raylib.LoadRenderTexture(w, h);
            if (under.Id == 0)
            {
                underLayer.Drop();
                return;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(under);
        Raylib.ClearBackground(ClearColor);
        Replay(recorded, new PixelRect(0, 0, w, h), 0, count);
        Raylib.EndScissorMode();
        SetGlBlend(RenderBlend.Alpha);
        Raylib.EndTextureMode();
    }

    /// <summary>Copies the picture of the first draws into an area of the kept frame, as clearing it and drawing them would.</summary>
    private void CopyUnderLayer(PixelRect r, int h)
    {
        Rlgl.DrawRenderBatchActive();
        // a copy without scissor, scaling or blending is a plain copy of memory on a software renderer
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(GlReadFramebuffer, under.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, kept.Id);
        // both pictures keep GL's rows, bottom first
        int y0 = h - r.Y1, y1 = h - r.Y0;
        blit(r.X0, y0, r.X1, y1, r.X0, y0, r.X1, y1, GlColorBufferBit, GlNearest);
        Rlgl.BindFramebuffer(GlFramebuffer, kept.Id);
    }

    private void CopyToWindow(PixelRect r, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(GlReadFramebuffer, kept.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        int y0 = h - r.Y1, y1 = h - r.Y0;
        blit(r.X0, y0, r.X1, y1, r.X0, y0, r.X1, y1, GlColorBufferBit, GlNearest);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    /// <summary>
    /// A frame whose passes are followed by draws that no pass touches: drawn whole as an unretained frame would be,
    /// the passes' part off screen and through them, the rest on top; the next frame is drawn whole.
    /// </summary>
    private void PresentShadedWithOverlays()
    {
        var screen = new PixelRect(0, 0, Raylib.GetScreenWidth(), screenHeight);
        var end = passesEnd < 0 ? recorded.Commands.Count : passesEnd;
        keptValid = false;
        Raylib.ClearBackground(ClearColor);
        if (screenPasses.Begin(PostProcessing.ActivePasses(), ClearColor))
        {
            Replay(recorded, screen, 0, end);
            Raylib.EndScissorMode();
            SetGlBlend(RenderBlend.Alpha);
            screenPasses.End();
        }
        else Replay(recorded, screen, 0, end);
        Replay(recorded, screen, end, recorded.Commands.Count);
        Raylib.EndScissorMode();
        SetGlBlend(RenderBlend.Alpha);
    }

    /// <summary>Draws the frame's draws that reach into the rectangle, each clipped to it.</summary>
    private void Replay(DrawnFrame drawn, PixelRect area) => Replay(drawn, area, 0, drawn.Commands.Count);

    private void Replay(DrawnFrame drawn, PixelRect area, int from, int to)
    {
        PixelRect? scissor = null;
        for (var i = from; i < to; i++)
        {
            var c = drawn.Commands[i];
            if (!c.bounds.Overlaps(area)) continue;
            var s = c.clip.Intersect(area);
            if (s.IsEmpty) continue;
            if (s != scissor)
            {
                Raylib.BeginScissorMode(s.X0, s.Y0, s.Width, s.Height);
                scissor = s;
            }
            SetGlBlend(c.blend);
            if (c.kind == DrawKind.Triangles)
            {
                var id = c.texture is { } t && t ? Resolve(t).texture.Id : Rlgl.GetTextureIdDefault();
                Emit(id, drawn.Vertices(c));
            }
            else
            {
                var f = (LoadedFont)c.font!;
                Raylib.DrawTextPro(f.font, c.text!, new NVector2(c.x, c.y), NVector2.Zero, c.rotation, c.size, c.spacing, c.color);
            }
        }
    }

    // ---- render textures

    public bool BeginTarget(RenderTexture target)
    {
        if (screenPasses.Capturing || !targets.Begin(target)) return false;
        screenHeight = target.height;
        return true;
    }

    public void EndTarget()
    {
        if (clips.Count > 0)
        {
            clips.Clear();
            Raylib.EndScissorMode();
        }
        SetBlend(RenderBlend.Alpha);
        targets.End();
        screenHeight = Raylib.GetScreenHeight();
    }

    public void Blit(Texture2D source, RenderTexture target)
    {
        if (targets.Current != null || screenPasses.Capturing)
        {
            Debug.LogWarning("RaylibRenderer - a picture cannot be copied into a render texture while drawing");
            return;
        }
        if (!BeginTarget(target)) return;
        try
        {
            float w = target.width, h = target.height;
            Color32 white = Color.white;
            ReadOnlySpan<UIVertex> quad =
            [
                new(new Vector2(0, 0), new Vector2(0, 0), white), new(new Vector2(w, 0), new Vector2(1, 0), white), new(new Vector2(w, h), new Vector2(1, 1), white),
                new(new Vector2(0, 0), new Vector2(0, 0), white), new(new Vector2(w, h), new Vector2(1, 1), white), new(new Vector2(0, h), new Vector2(0, 1), white),
            ];
            // a copy replaces what was there, transparent pixels included
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            DrawTriangles(source, quad);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        finally
        {
            EndTarget();
        }
    }

    public bool TryRead(RenderTexture source, Color32[] into) => targets.TryRead(source, into);

    public void Release(RenderTexture texture) => targets.Release(texture);

    // ---- textures

    private GpuTexture Resolve(Texture2D t)
    {
        if (!textures.TryGetValue(t, out var e))
        {
            e = new GpuTexture();
            Upload(t, e);
            textures[t] = e;
        }
        else if (e.version != t.version || e.width != t.width || e.height != t.height)
        {
            Upload(t, e);
        }
        if (e.filter != t.filterMode)
        {
            e.filter = t.filterMode;
            Raylib.SetTextureFilter(e.texture, Filter(t.filterMode));
        }
        e.lastUsedFrame = frame;
        return e;
    }

    private static void Upload(Texture2D t, GpuTexture e)
    {
        fixed (Color32* p = t.Pixels)
        {
            if (e.texture.Id != 0 && e.width == t.width && e.height == t.height)
            {
                Raylib.UpdateTexture(e.texture, p);
            }
            else
            {
                if (e.texture.Id != 0) Raylib.UnloadTexture(e.texture);
                var image = new RlImage { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.texture = Raylib.LoadTextureFromImage(image);
                // repeat wrapping would bleed the opposite edge into bilinear borders
                Raylib.SetTextureWrap(e.texture, TextureWrap.Clamp);
                Raylib.SetTextureFilter(e.texture, Filter(t.filterMode));
            }
        }
        e.version = t.version;
        e.width = t.width;
        e.height = t.height;
        e.filter = t.filterMode;
        // the driver keeps its own copy; ours is made again should anything read it
        t.ReleasePixels();
    }

    private static TextureFilter Filter(FilterMode mode) => mode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;

    private void Evict()
    {
        List<Texture2D>? stale = null;
        foreach (var (t, e) in textures)
            if (!t || frame - e.lastUsedFrame > EvictAfterFrames) (stale ??= new()).Add(t);
        if (stale == null) return;
        // last frame's batch was drawn by EndDrawing, so nothing queued still samples these
        foreach (var t in stale)
        {
            Raylib.UnloadTexture(textures[t].texture);
            textures.Remove(t);
        }
    }

    // ---- fonts

    private static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        // punctuation and symbols a game text may use beyond Latin-1
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x2665]);
        return list.ToArray();
    }

    private LoadedFont Load(Font font)
    {
        if (fonts.TryGetValue(font, out var loaded)) return loaded;
        if (font.path == null) loaded = Builtin();
        else if (!fontsByPath.TryGetValue(font.path, out loaded))
        {
            loaded = FromFile(font.path);
            fontsByPath[font.path] = loaded;
        }
        fonts[font] = loaded;
        return loaded;
    }

    // the built-in bitmap font is drawn with a tenth of its size between letters, as Raylib's own DrawText does
    private static LoadedFont Builtin() => new() { font = Raylib.GetFontDefault(), owned = false, spacingPerPixel = 0.1f };

    private static LoadedFont FromFile(string path)
    {
        var f = FontAtlases.Load(path, FontBaseSize, Codepoints);
        // a failed load hands back the default font, which must never be unloaded
        if (f.Texture.Id == 0 || f.GlyphCount == 0 || f.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Debug.LogWarning("RaylibRenderer - cannot load font " + path + "; using the built-in font");
            return Builtin();
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return new LoadedFont { font = f, owned = true, spacingPerPixel = 0f };
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (ReferenceEquals(RenderTexture.Backend, this)) RenderTexture.Backend = null;
        screenPasses.Dispose();
        targets.Dispose();
        if (kept.Id != 0) Raylib.UnloadRenderTexture(kept);
        if (under.Id != 0) Raylib.UnloadRenderTexture(under);
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.texture);
        textures.Clear();
        foreach (var f in fontsByPath.Values)
            if (f.owned) Raylib.UnloadFont(f.font);
        fontsByPath.Clear();
        fonts.Clear();
    }
}
