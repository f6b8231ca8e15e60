namespace Engine;

/// <summary>What an animation track drives.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, ScaleX, ScaleY, Scale, RotationZ,
    /// <summary>The alpha of every graphic on the target (images and texts).</summary>
    GraphicAlpha,
    ColorR, ColorG, ColorB,
    CanvasGroupAlpha,
    /// <summary>The target's active switch: values of 0.5 or more switch it on.</summary>
    Active,
    FillAmount,
    Width, Height,
}

/// <summary>One property of one object in the animated tree, over time.</summary>
public sealed class AnimationTrack
{
    /// <summary>Path of child names from the animator's object; empty for the object itself.</summary>
    public string path;
    public AnimatedProperty property;
    public AnimationCurve curve;
    /// <summary>Added to the curve value for positions, so a clip moves an object relative to where the scene placed it.</summary>
    public bool relative;

    public AnimationTrack(string path, AnimatedProperty property, AnimationCurve curve, bool relative = false)
    {
        this.path = path;
        this.property = property;
        this.curve = curve;
        this.relative = relative;
    }
}

/// <summary>A call that a clip makes at a moment of its timeline: a method by name on the animator's object.</summary>
public readonly record struct AnimationEvent(float time, string functionName, object? parameter = null);

/// <summary>A named animation: tracks, events, a length and whether it loops.</summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public bool loop;
    public readonly List<AnimationTrack> tracks = new();
    public readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public AnimationClip Track(string path, AnimatedProperty property, AnimationCurve curve, bool relative = false)
    {
        tracks.Add(new AnimationTrack(path, property, curve, relative));
        return this;
    }

    public AnimationClip Track(AnimatedProperty property, AnimationCurve curve, bool relative = false) => Track("", property, curve, relative);

    public AnimationClip Event(float time, string functionName, object? parameter = null)
    {
        events.Add(new AnimationEvent(time, functionName, parameter));
        events.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    /// <summary>A clip that ends by calling a method at its last frame.</summary>
    public AnimationClip EndsWith(string functionName, object? parameter = null) => Event(length, functionName, parameter);
}

/// <summary>The set of named states an animator can play, shared by every copy of a template.</summary>
public sealed class AnimatorController
{
    public readonly Dictionary<string, AnimationClip> states = new(StringComparer.Ordinal);
    /// <summary>Trigger name to the state it starts.</summary>
    public readonly Dictionary<string, string> triggers = new(StringComparer.Ordinal);
    public string? defaultState;

    public AnimatorController Add(AnimationClip clip)
    {
        states[clip.name] = clip;
        return this;
    }

    public AnimatorController OnTrigger(string trigger, string state)
    {
        triggers[trigger] = state;
        return this;
    }
}
