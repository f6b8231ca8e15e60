/*
 * Vector values for positions and offsets, with a quaternion for turning about the screen axis.
 * Vector2 and Vector3 are plain mutable structs whose operators return new values, and they
 * convert into each other implicitly, so either can be passed where the other is expected.
 * Quaternion stores half-angle terms: Euler writes them and ZDegrees reads them back.
 */
namespace Engine;

public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public static Vector2 zero => new(0, 0);
    public static Vector2 one => new(1, 1);
    public static Vector2 half => new(0.5f, 0.5f);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Saves the square root when only comparing lengths; compare it with a squared limit.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y;
    /// <summary>
    /// Vectors of length 1e-6 or less give zero, which avoids dividing by zero, so the result is
    /// not always of length one.
    /// </summary>
    public readonly Vector2 normalized { get { var m = magnitude; return m > 1e-6f ? new(x / m, y / m) : zero; } }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float s) => new(a.x * s, a.y * s);
    public static Vector2 operator *(float s, Vector2 a) => new(a.x * s, a.y * s);
    public static Vector2 operator /(Vector2 a, float s) => new(a.x / s, a.y / s);
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>
    /// Exact comparison with no tolerance. A NaN component equals nothing, itself included;
    /// EventSystem relies on this when it sets its last position to NaN to force a fresh look under
    /// the pointer.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Mathf.Clamp01(t); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t); }
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current;
        var m = d.magnitude;
        // Snaps to the target when it is in reach or too close to divide by. Otherwise steps along
        // the unit direction: from (0, 0) towards (3, 4) with maxDelta 1, m is 5 and the result is
        // (0.6, 0.8).
        return m <= maxDelta || m < 1e-6f ? target : current + d / m * maxDelta;
    }

    /// <summary>
    /// Drops z without a cast, so a round trip through Vector2 returns with z at 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);

    public readonly bool Equals(Vector2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector2 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.##}, {y:0.##})");
}

public struct Vector3 : IEquatable<Vector3>
{
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z = 0) { this.x = x; this.y = y; this.z = z; }

    public static Vector3 zero => new(0, 0, 0);
    public static Vector3 one => new(1, 1, 1);

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator *(Vector3 a, float s) => new(a.x * s, a.y * s, a.z * s);
    public static bool operator ==(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) { t = Mathf.Clamp01(t); return a + (b - a) * t; }

    public readonly bool Equals(Vector3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector3 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.##}, {y:0.##}, {z:0.##})");
}

/// <summary>
/// The default value is all zeros, which is not identity; start from identity, whose w is 1.
/// </summary>
public struct Quaternion
{
    public float x, y, z, w;
    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public static Quaternion identity => new(0, 0, 0, 1);

    /// <summary>Rotation about the screen axis, the only one a 2D UI uses.</summary>
    public static Quaternion Euler(float zDegrees)
    {
        // Quaternions hold the sine and cosine of half the angle: 90 degrees gives 0.707 for both
        // z and w.
        var h = zDegrees * Mathf.Deg2Rad * 0.5f;
        return new(0, 0, MathF.Sin(h), MathF.Cos(h));
    }

    /// <summary>
    /// Doubles the half angle again and ignores x and y, so it suits only turns about z. The result
    /// lies within -360..360: Euler(270) reads back as 270, but Euler(400) as -320, the same
    /// rotation.
    /// </summary>
    public readonly float ZDegrees => 2f * MathF.Atan2(z, w) * Mathf.Rad2Deg;
}
