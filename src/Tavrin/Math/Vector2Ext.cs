using Engine;

namespace Tavrin.Math;

/// <summary>Plane vector helpers.</summary>
public static class Vector2Ext
{
    /// <summary>
    /// The signed angle in radians at <paramref name="b"/> from the direction of <paramref name="a"/> to that of
    /// <paramref name="c"/>, in (−π, π]; positive when c lies clockwise of a (y up).
    /// </summary>
    public static float RelativeAngle(Vector2 a, Vector2 b, Vector2 c)
    {
        var u = a - b;
        var w = c - b;
        var angle = MathF.Atan2(u.y * w.x - u.x * w.y, Vector2.Dot(u, w));
        // opposite directions give -π for a negative zero; the range is (−π, π]
        return angle <= -MathF.PI ? MathF.PI : angle;
    }

    /// <summary>The vector turned a quarter counter-clockwise: (−y, x).</summary>
    public static Vector2 Perpendicular(this Vector2 v) => new(-v.y, v.x);
}
