/*
 * Stands in for a real renderer by turning drawing calls into short strings in one list, where
 * their order is what tests check. Clip calls leave no trace, and a blend change shows only in the
 * draws that follow it.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Writes every drawing call into a list, so tests can see what went out and in which order.</summary>
public sealed class RecordingRenderer : IRenderer, IScreenPassRenderer, IRenderTargetRenderer
{
    public readonly List<string> calls = new();
    /// <summary>
    /// Returned from BeginScreenPasses; set it to false to act as a renderer that declines the
    /// passes.
    /// </summary>
    public bool acceptPasses = true;
    private RenderBlend blend;

    /// <summary>
    /// Counts triangles, three vertices each, so a quad of 6 vertices reads "draw board x2". The
    /// count must stay last, because Draws cuts the string at its last " x".
    /// </summary>
    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<UIVertex> vertices) =>
        calls.Add("draw " + (texture?.name ?? "colour") + (blend == RenderBlend.Additive ? " additive" : "") + " x" + vertices.Length / 3);

    public void DrawText(Font font, string text, Vector2 topLeft, float fontSize, float rotationDegrees, Color color) => calls.Add("text " + text);
    public Vector2 MeasureText(Font font, string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
    public void PushClip(Rect screenRect) { }
    public void PopClip() { }
    public void SetBlend(RenderBlend blend) => this.blend = blend;

    public bool BeginScreenPasses(IReadOnlyList<PostProcessPass> passes)
    {
        calls.Add("begin passes " + string.Join(",", passes.Select(p => p.material!.shaderName)));
        return acceptPasses;
    }

    public void EndScreenPasses() => calls.Add("end passes");

    public bool BeginTarget(RenderTexture target)
    {
        calls.Add("begin target " + target.name);
        return true;
    }

    public void EndTarget() => calls.Add("end target");

    /// <summary>The draw calls only, as "draw name" without counts.</summary>
    public List<string> Draws() => calls.Where(c => c.StartsWith("draw ", StringComparison.Ordinal)).Select(c => c[..c.LastIndexOf(" x", StringComparison.Ordinal)]).ToList();
}
