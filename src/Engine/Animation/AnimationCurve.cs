/*
 * Describes a value over time as keys sorted by time, which Evaluate turns into a value for any
 * moment. The factories differ only in the tangents they give the keys and in the stepped flag, so
 * lines, eases and steps share one evaluation path.
 */
namespace Engine;

public struct Keyframe
{
    public float time;
    public float value;
    /// <summary>
    /// Slopes in value per unit of time: inTangent shapes the segment ending at this key,
    /// outTangent the one starting there. The default 0 makes the curve flat at the key.
    /// </summary>
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>A value over time through keyframes, with cubic Hermite segments between them.</summary>
[Serializable]
public sealed class AnimationCurve
{
    /// <summary>
    /// Must be in time order, since length and Evaluate rely on it; the constructor sorts, but an
    /// array assigned here is taken as it is.
    /// </summary>
    public Keyframe[] keys;
    /// <summary>Step curves jump from key to key (for switches such as an object's active flag).</summary>
    public bool stepped;

    public AnimationCurve() => keys = [];
    /// <summary>
    /// The sort is stable, so two keys at one time keep their given order and form a jump.
    /// </summary>
    public AnimationCurve(params Keyframe[] keys) => this.keys = keys.OrderBy(k => k.time).ToArray();

    public float length => keys.Length == 0 ? 0 : keys[^1].time;

    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value));

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Straight lines through the points (time, value, time, value, ...).</summary>
    public static AnimationCurve Lines(params float[] timesAndValues)
    {
        var n = timesAndValues.Length / 2;
        var keys = new Keyframe[n];
        for (var i = 0; i < n; i++) keys[i] = new Keyframe(timesAndValues[2 * i], timesAndValues[2 * i + 1]);
        for (var i = 0; i < n; i++)
        {
            // Slopes come from neighbours as given, before the constructor sorts, so points must
            // be passed in time order. For (0,0), (1,10), (3,10) the middle key gets 10 coming in
            // and 0 going out.
            var before = i > 0 ? Slope(keys[i - 1], keys[i]) : (n > 1 ? Slope(keys[0], keys[1]) : 0);
            var after = i < n - 1 ? Slope(keys[i], keys[i + 1]) : before;
            keys[i].inTangent = before;
            keys[i].outTangent = after;
        }
        return new AnimationCurve(keys);
    }

    /// <summary>Smooth curve through the points (time, value, ...), flat at every key.</summary>
    public static AnimationCurve Smooth(params float[] timesAndValues)
    {
        var n = timesAndValues.Length / 2;
        var keys = new Keyframe[n];
        for (var i = 0; i < n; i++) keys[i] = new Keyframe(timesAndValues[2 * i], timesAndValues[2 * i + 1]);
        return new AnimationCurve(keys);
    }

    public static AnimationCurve Steps(params float[] timesAndValues)
    {
        var c = Smooth(timesAndValues);
        c.stepped = true;
        return c;
    }

    private static float Slope(Keyframe a, Keyframe b) => b.time == a.time ? 0 : (b.value - a.value) / (b.time - a.time);

    public float Evaluate(float t)
    {
        if (keys.Length == 0) return 0;
        if (t <= keys[0].time) return keys[0].value;
        if (t >= keys[^1].time) return keys[^1].value;
        // The checks above leave t strictly between the first and last key, so the search stops
        // inside the array.
        var i = 1;
        while (keys[i].time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        if (stepped) return a.value;
        var dt = b.time - a.time;
        if (dt <= 0) return b.value;
        var s = (t - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        // Tangents are scaled by dt because s runs from 0 to 1 over the segment. With flat
        // tangents from 0 to 1, s = 0.25 gives 0.15625.
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
