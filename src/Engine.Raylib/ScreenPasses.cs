using Raylib_cs;
using NVector2 = System.Numerics.Vector2;
using NVector4 = System.Numerics.Vector4;
using RlColor = Raylib_cs.Color;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibHost;

/// <summary>
/// Draws a frame into a render texture and brings it to the screen through the passes' shaders, ping-ponging
/// between two textures when more than one pass acts. Only used on frames with an active pass.
/// </summary>
internal sealed class ScreenPasses : IDisposable
{
    private sealed class LoadedShader
    {
        public Shader shader;
        public bool ok;
        public int screenSize;
        public readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    }

    private readonly Dictionary<string, LoadedShader> shaders = new(StringComparer.Ordinal);
    private readonly List<PostProcessPass> frame = new();
    private RlRenderTexture first;
    private RlRenderTexture second;
    private int width;
    private int height;

    public bool Capturing { get; private set; }

    /// <summary>
    /// True when the prepared passes are one that reads each pixel at its own place (a fade or a tint): it reads
    /// texel centres, where smooth and nearest sampling give the same colour.
    /// </summary>
    public bool ReadsInPlace => frame.Count == 1 && frame[0].material!.shaderName is ScreenShaders.Fade or ScreenShaders.Blend;

    /// <summary>Takes the passes that can be drawn for this frame; false when there are none.</summary>
    public bool Prepare(IReadOnlyList<PostProcessPass> passes)
    {
        frame.Clear();
        foreach (var p in passes)
            if (p.material != null && Shader(p.material.shaderName).ok) frame.Add(p);
        if (frame.Count == 0) return false;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0)
        {
            frame.Clear();
            return false;
        }
        width = w;
        height = h;
        return true;
    }

    public bool Begin(IReadOnlyList<PostProcessPass> passes, RlColor clear)
    {
        if (!Prepare(passes)) return false;
        Ensure(ref first, width, height);
        Raylib.BeginTextureMode(first);
        Raylib.ClearBackground(clear);
        Capturing = true;
        return true;
    }

    public void End()
    {
        if (!Capturing) return;
        Capturing = false;
        Raylib.EndTextureMode();
        Apply(first.Texture);
    }

    /// <summary>Brings a whole frame (a render texture's, rows bottom first) to the screen through the prepared passes.</summary>
    public void Apply(RlTexture source)
    {
        if (frame.Count == 0) return;
        if (frame.Count > 1) Ensure(ref second, width, height);
        if (frame.Count > 2 && source.Id != first.Texture.Id) Ensure(ref first, width, height);
        // render textures hold the picture upside down; the negative height turns it back
        var rect = new Rectangle(0, 0, width, -height);
        for (var i = 0; i < frame.Count; i++)
        {
            var last = i == frame.Count - 1;
            // the passes in between alternate between the two textures, never drawing into the one they read
            var target = source.Id == second.Texture.Id ? first : second;
            if (!last) Raylib.BeginTextureMode(target);
            var s = Shader(frame[i].material!.shaderName);
            Raylib.BeginShaderMode(s.shader);
            SetUniforms(s, frame[i].material!);
            Raylib.DrawTextureRec(source, rect, NVector2.Zero, RlColor.White);
            Raylib.EndShaderMode();
            if (last) break;
            Raylib.EndTextureMode();
            source = target.Texture;
        }
        frame.Clear();
    }

    private void SetUniforms(LoadedShader s, Material m)
    {
        if (s.screenSize >= 0) Raylib.SetShaderValue(s.shader, s.screenSize, new NVector2(width, height), ShaderUniformDataType.Vec2);
        foreach (var (name, value) in m.Floats)
        {
            var at = Location(s, name);
            if (at >= 0) Raylib.SetShaderValue(s.shader, at, value, ShaderUniformDataType.Float);
        }
        foreach (var (name, c) in m.Colors)
        {
            var at = Location(s, name);
            if (at >= 0) Raylib.SetShaderValue(s.shader, at, new NVector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);
        }
    }

    private static int Location(LoadedShader s, string name)
    {
        if (!s.locations.TryGetValue(name, out var at)) s.locations[name] = at = Raylib.GetShaderLocation(s.shader, name);
        return at;
    }

    private LoadedShader Shader(string name)
    {
        if (shaders.TryGetValue(name, out var s)) return s;
        s = new LoadedShader();
        shaders[name] = s;
        var source = ScreenShaderSources.For(name);
        if (source == null)
        {
            Debug.LogWarning("RaylibRenderer - no full-screen shader named " + name + "; its pass is skipped");
            return s;
        }
        s.shader = Load(source);
        // a shader that does not compile comes back as the default one, which must never be unloaded
        s.ok = s.shader.Id != 0 && s.shader.Id != Rlgl.GetShaderIdDefault();
        if (!s.ok)
        {
            Debug.LogWarning("RaylibRenderer - the full-screen shader " + name + " did not compile; its pass is skipped");
            return s;
        }
        s.screenSize = Raylib.GetShaderLocation(s.shader, "screenSize");
        return s;
    }

    private static unsafe Shader Load(string fragment)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* fs = bytes) return Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
    }

    private static void Ensure(ref RlRenderTexture rt, int w, int h)
    {
        if (rt.Id != 0 && rt.Texture.Width == w && rt.Texture.Height == h) return;
        if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
        rt = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (first.Id != 0) Raylib.UnloadRenderTexture(first);
        if (second.Id != 0) Raylib.UnloadRenderTexture(second);
        first = second = default;
        foreach (var s in shaders.Values)
            if (s.ok) Raylib.UnloadShader(s.shader);
        shaders.Clear();
    }
}
