namespace Engine;

/// <summary>One corner of a drawn triangle: screen pixels (origin bottom left, y up), texture coordinates (origin bottom left) and a tint.</summary>
public struct UIVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;
    public UIVertex(Vector2 position, Vector2 uv, Color32 color) { this.position = position; this.uv = uv; this.color = color; }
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
}

/// <summary>Measures text by a fixed average advance: headless layout without font files.</summary>
public sealed class NullRenderer : IRenderer
{
    public int TrianglesDrawn { get; private set; }
    public int TextsDrawn { get; private set; }
    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<UIVertex> vertices) => TrianglesDrawn += vertices.Length / 3;
    public void DrawText(Font font, string text, Vector2 topLeft, float fontSize, float rotationDegrees, Color color) => TextsDrawn++;
    public Vector2 MeasureText(Font font, string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
    public void PushClip(Rect screenRect) { }
    public void PopClip() { }
    public void ResetCounts() { TrianglesDrawn = 0; TextsDrawn = 0; }
}
