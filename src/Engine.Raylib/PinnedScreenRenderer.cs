namespace Engine.RaylibHost;

/// <summary>
/// Draws a world whose screen is pinned at another size than the window's: every position and clip is scaled
/// into the window's middle, bars left on either side. Drawing into a render texture stays in its own pixels,
/// and text is measured at the world's sizes, so the layout is the one the pinned screen gives. What the world
/// draws past its screen's edges (a backdrop that covers) is clipped away, as the window's edge would.
/// </summary>
internal sealed class PinnedScreenRenderer(RaylibRenderer inner) : IRenderer, IScreenPassRenderer, IRenderTargetRenderer
{
    private UIVertex[] scratch = new UIVertex[256];
    private bool inTarget;
    private bool clipped;

    public float Scale { get; private set; } = 1;
    public Vector2 Offset { get; private set; }
    private Vector2 size;

    /// <summary>A new frame: the pinned screen of this size at this scale, its bottom left corner at the offset.</summary>
    public void BeginFrame(Vector2 screenSize, float scale, Vector2 offset)
    {
        size = screenSize;
        Scale = scale;
        Offset = offset;
        clipped = false;
        inTarget = false;
    }

    // the clip is pushed at the first draw onto the window, under every clip the UI pushes
    private void ClipToScreen()
    {
        if (clipped || inTarget) return;
        clipped = true;
        inner.PushClip(new Rect(Offset.x, Offset.y, size.x * Scale, size.y * Scale));
    }

    private void Unclip()
    {
        if (!clipped) return;
        clipped = false;
        inner.PopClip();
    }

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<UIVertex> vertices)
    {
        if (inTarget) { inner.DrawTriangles(texture, vertices); return; }
        ClipToScreen();
        if (scratch.Length < vertices.Length) scratch = new UIVertex[Math.Max(vertices.Length, scratch.Length * 2)];
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            v.position = v.position * Scale + Offset;
            scratch[i] = v;
        }
        inner.DrawTriangles(texture, scratch.AsSpan(0, vertices.Length));
    }

    public void DrawText(Font font, string text, Vector2 topLeft, float fontSize, float rotationDegrees, Color color)
    {
        if (inTarget) { inner.DrawText(font, text, topLeft, fontSize, rotationDegrees, color); return; }
        ClipToScreen();
        inner.DrawText(font, text, topLeft * Scale + Offset, fontSize * Scale, rotationDegrees, color);
    }

    public Vector2 MeasureText(Font font, string text, float fontSize) => inner.MeasureText(font, text, fontSize);

    public void PushClip(Rect screenRect)
    {
        if (inTarget) { inner.PushClip(screenRect); return; }
        ClipToScreen();
        inner.PushClip(new Rect(screenRect.x * Scale + Offset.x, screenRect.y * Scale + Offset.y, screenRect.width * Scale, screenRect.height * Scale));
    }

    public void PopClip() => inner.PopClip();

    public void SetBlend(RenderBlend blend) => inner.SetBlend(blend);

    public bool BeginScreenPasses(IReadOnlyList<PostProcessPass> passes)
    {
        Unclip();
        return inner.BeginScreenPasses(passes);
    }

    public void EndScreenPasses()
    {
        // the passes end every clip: the next draw clips again
        inner.EndScreenPasses();
        clipped = false;
    }

    public bool BeginTarget(RenderTexture target)
    {
        Unclip();
        inTarget = inner.BeginTarget(target);
        return inTarget;
    }

    public void EndTarget()
    {
        inTarget = false;
        inner.EndTarget();
    }
}
