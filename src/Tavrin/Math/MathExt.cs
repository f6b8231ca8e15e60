using Engine;

namespace Tavrin.Math;

/// <summary>Angle helpers for dials and wheels.</summary>
public static class MathExt
{
    /// <summary>The segment (of <paramref name="segments"/> equal ones, counted from 0°) that an angle in degrees falls in.</summary>
    public static int AngleToSegments(float angle, int segments)
    {
        if (segments <= 0 || !float.IsFinite(angle))
        {
            Debug.Log("MathExt.AngleToSegments() - bad input: angle " + angle + ", segments " + segments);
            return 0;
        }
        // a remainder instead of repeated steps of 360, so huge angles cannot loop for ever
        angle %= 360f;
        if (angle < 0) angle += 360f;
        if (angle >= 360f) angle -= 360f;
        var segment = (int)MathF.Floor(angle / (360f / segments));
        return System.Math.Clamp(segment, 0, segments - 1);
    }
}
