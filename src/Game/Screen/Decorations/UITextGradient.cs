using Engine;

/// <summary>
/// Blends what its UI element draws from <see cref="m_color1"/> to <see cref="m_color2"/> along <see cref="m_angle"/>:
/// an image at its corners, a text letter by letter. The blend multiplies the element's own colour, so fades still fade it.
/// </summary>
public class UITextGradient : MonoBehaviour, IGraphicColorModifier
{
    public Color m_color1 = Color.white;
    public Color m_color2 = Color.white;
    /// <summary>Degrees: 0 runs from the left edge to the right, 90 from the bottom to the top, −90 from the top down.</summary>
    public float m_angle;

    public Color ModifyColor(Color color, Vector2 localPoint, Rect rect)
    {
        var radians = m_angle * Mathf.Deg2Rad;
        var dx = MathF.Cos(radians);
        var dy = MathF.Sin(radians);
        // half the rectangle's extent along the direction: its corners sit at the ends of the blend
        var half = (MathF.Abs(dx) * rect.width + MathF.Abs(dy) * rect.height) / 2;
        if (half <= 0) return color * m_color1;
        var along = (localPoint.x - rect.center.x) * dx + (localPoint.y - rect.center.y) * dy;
        return color * Color.Lerp(m_color1, m_color2, Mathf.Clamp01((along + half) / (2 * half)));
    }
}
