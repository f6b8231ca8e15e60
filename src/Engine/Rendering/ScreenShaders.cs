namespace Engine;

/// <summary>
/// The full-screen shaders every host knows by name, with their properties' defaults and the values at
/// which they leave the picture as it is. A frame with only neutral passes is drawn straight to the screen.
/// </summary>
public static class ScreenShaders
{
    /// <summary>Fades to black: "_Blend" 0 clear, 1 black.</summary>
    public const string Fade = "Screen/Fade";

    /// <summary>
    /// A ring that bends the picture outwards: centre "_CenterX", "_CenterY" in viewport units (0 to 1, y up),
    /// "_Radius" and "_WaveSize" (ring half-width) in hundredths of the screen height, "_Amount" the bend in the same units.
    /// </summary>
    public const string Ripple = "Screen/Ripple";

    /// <summary>Moves the picture by "_OffsetU", "_OffsetV" in viewport units; the edges repeat their last pixels.</summary>
    public const string Offset = "Screen/Offset";

    /// <summary>Lays the blend of "_Color" and "_Color2" by "_Blend" over the picture, as opaque as the blend's alpha.</summary>
    public const string Blend = "Screen/Blend";

    // below half a step of an 8-bit channel nothing on screen changes
    private const float Invisible = 0.5f / 255f;

    public static IReadOnlyList<string> Names { get; } = [Fade, Ripple, Offset, Blend];

    public static bool IsKnown(string shaderName) => Names.Contains(shaderName);

    /// <summary>Whether the material leaves the picture unchanged; unknown shaders never count as neutral.</summary>
    public static bool IsNeutral(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        switch (material.shaderName)
        {
            case Fade:
                return material.GetFloat("_Blend") < Invisible;
            case Ripple:
                return MathF.Abs(material.GetFloat("_Amount")) < 1e-4f || material.GetFloat("_WaveSize") <= 0
                       || material.GetFloat("_Radius") + material.GetFloat("_WaveSize") <= 0;
            case Offset:
                return MathF.Abs(material.GetFloat("_OffsetU")) < 1e-4f && MathF.Abs(material.GetFloat("_OffsetV")) < 1e-4f;
            case Blend:
                var a = material.GetColor("_Color");
                var b = material.GetColor("_Color2");
                return Mathf.Lerp(a.a, b.a, Mathf.Clamp01(material.GetFloat("_Blend"))) < Invisible;
            default:
                return false;
        }
    }

    internal static void ApplyDefaults(Material m)
    {
        switch (m.shaderName)
        {
            case Fade:
                m.SetFloat("_Blend", 0);
                break;
            case Ripple:
                m.SetFloat("_CenterX", 0.5f);
                m.SetFloat("_CenterY", 0.5f);
                m.SetFloat("_Radius", 0);
                m.SetFloat("_Amount", 1.1f);
                m.SetFloat("_WaveSize", 7);
                break;
            case Offset:
                m.SetFloat("_OffsetU", 0);
                m.SetFloat("_OffsetV", 0);
                break;
            case Blend:
                m.SetColor("_Color", Color.clear);
                m.SetColor("_Color2", Color.clear);
                m.SetFloat("_Blend", 0);
                break;
        }
    }
}
