/*
 * Wraps common animator set-up and keyframe patterns in short calls. The clip methods return new
 * clips, which callers add to a controller and hand to Animate; curve points are given as flat
 * time and value pairs.
 */
using Engine;

/// <summary>The clip shapes the scene builders use again and again.</summary>
public static class Clips
{
    public static Animator Animate(GameObject go, AnimatorController controller, string? defaultState = null, bool restartOnEnable = false, bool unscaled = false)
    {
        var a = go.AddComponent<Animator>();
        a.controller = controller;
        // Only fills an empty default state, so a controller shared by several objects keeps the
        // first one set.
        controller.defaultState ??= defaultState;
        a.restartOnEnable = restartOnEnable;
        if (unscaled) a.updateMode = AnimatorUpdateMode.UnscaledTime;
        return a;
    }

    /// <summary>Grows from nothing past full size and settles.</summary>
    public static AnimationClip Pop(string name, string path = "", float length = 0.3f, float overshoot = 1.15f, float from = 0) =>
        new AnimationClip(name, length).Track(path, AnimatedProperty.Scale, AnimationCurve.Smooth(0, from, length * 0.6f, overshoot, length, 1));

    /// <summary>A quick pulse of the size.</summary>
    public static AnimationClip Pulse(string name, string path = "", float length = 0.3f, float peak = 1.2f) =>
        new AnimationClip(name, length).Track(path, AnimatedProperty.Scale, AnimationCurve.Smooth(0, 1, length * 0.4f, peak, length, 1));

    /// <summary>A wobble about the screen axis that dies out.</summary>
    public static AnimationClip Shake(string name, string path = "", float length = 0.4f, float degrees = 10, int swings = 4)
    {
        var points = new List<float>();
        for (var i = 0; i <= swings * 2; i++)
        {
            var t = length * i / (swings * 2);
            // Falls from 1 to 0 over the keys; the float cast prevents integer division. With the
            // defaults the keys are 0.05 seconds apart, at 0, 8.75, -7.5, 6.25 and so on to 0.
            // Swings must be at least 1.
            var fade = 1 - i / (float)(swings * 2);
            points.Add(t);
            points.Add(i == 0 || i == swings * 2 ? 0 : (i % 2 == 1 ? degrees : -degrees) * fade);
        }
        return new AnimationClip(name, length).Track(path, AnimatedProperty.RotationZ, AnimationCurve.Smooth(points.ToArray()));
    }

    public static AnimationClip Instant(string name) => new(name, 0);

    /// <summary>
    /// Times must rise: fadeIn, then holdUntil, then end.
    /// </summary>
    public static AnimationCurve FadeInHoldOut(float fadeIn, float holdUntil, float end) =>
        AnimationCurve.Lines(0, 0, fadeIn, 1, holdUntil, 1, end, 0);
}
