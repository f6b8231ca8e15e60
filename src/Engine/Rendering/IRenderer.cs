namespace Engine;

/// <summary>One corner of a drawn triangle: screen pixels (origin bottom left, y up), texture coordinates (origin bottom left) and a tint.</summary>
public struct UIVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;
    public UIVertex(Vector2 position, Vector2 uv, Color32 color) { this.position = position; this.uv = uv; this.color = color; }
}

/// <summary>How drawn colour meets what is already on screen.</summary>
public enum RenderBlend
{
    /// <summary>Covers by the colour's alpha.</summary>
    Alpha,
    /// <summary>Adds the colour times its alpha: black adds nothing, overlaps glow.</summary>
    Additive,
}

/// <summary>What the UI needs from a drawing host. Headless hosts measure text and draw nothing.</summary>
public interface IRenderer
{
    /// <summary>Draws a triangle list; a null texture draws plain colour.</summary>
    void DrawTriangles(Texture2D? texture, ReadOnlySpan<UIVertex> vertices);

    /// <summary>Draws one line of text whose top left corner is at the origin (screen pixels, y up), rotated counter-clockwise about it.</summary>
    void DrawText(Font font, string text, Vector2 topLeft, float fontSize, float rotationDegrees, Color color);

    /// <summary>The size of one line of text in pixels.</summary>
    Vector2 MeasureText(Font font, string text, float fontSize);

    /// <summary>Restricts drawing to a screen rectangle (y up) until the matching pop.</summary>
    void PushClip(Rect screenRect);
    void PopClip();

    /// <summary>The blending of what is drawn next; every frame starts with <see cref="RenderBlend.Alpha"/>.</summary>
    void SetBlend(RenderBlend blend);
}

/// <summary>Measures text by a fixed average advance: headless layout without font files. Counts what it is asked to draw.</summary>
public sealed class NullRenderer : IRenderer, IScreenPassRenderer
{
    private readonly List<string> passShaders = new();

    public int TrianglesDrawn { get; private set; }
    public int TextsDrawn { get; private set; }
    public int AdditiveTrianglesDrawn { get; private set; }
    /// <summary>Frames that were drawn off screen for full-screen passes.</summary>
    public int PassFrames { get; private set; }
    /// <summary>The shaders of the last frame's passes, in the order they applied.</summary>
    public IReadOnlyList<string> LastPassShaders => passShaders;
    private RenderBlend blend;
    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<UIVertex> vertices)
    {
        TrianglesDrawn += vertices.Length / 3;
        if (blend == RenderBlend.Additive) AdditiveTrianglesDrawn += vertices.Length / 3;
    }

    public void DrawText(Font font, string text, Vector2 topLeft, float fontSize, float rotationDegrees, Color color) => TextsDrawn++;
    public Vector2 MeasureText(Font font, string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
    public void PushClip(Rect screenRect) { }
    public void PopClip() { }
    public void SetBlend(RenderBlend blend) => this.blend = blend;

    public bool BeginScreenPasses(IReadOnlyList<PostProcessPass> passes)
    {
        passShaders.Clear();
        foreach (var p in passes) passShaders.Add(p.material?.shaderName ?? "");
        PassFrames++;
        return true;
    }

    public void EndScreenPasses() { }

    public void ResetCounts()
    {
        TrianglesDrawn = 0;
        TextsDrawn = 0;
        AdditiveTrianglesDrawn = 0;
        PassFrames = 0;
        passShaders.Clear();
    }
}
