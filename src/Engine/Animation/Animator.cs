/*
 * Plays one clip at a time on an object tree. Play selects a state and shows its first pose at
 * once; AdvanceAll then steps each enabled, playing animator through Advance, which moves the
 * time, fires the events passed and applies the tracks. Events call component methods by
 * reflection, and those may start another state, stop playback or destroy the object, so the
 * stepping code keeps checking that its clip is still current. Bindings from tracks to objects are
 * cached per animator, and found methods are shared by all animators.
 */
using System.Reflection;

namespace Engine;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays named states of its controller on its object tree: tracks set properties each frame and
/// events call methods of the object's components as the clip passes them.
/// </summary>
public sealed class Animator : MonoBehaviour
{
    private static readonly List<Animator> Active = new();

    public AnimatorController? controller;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    public float speed = 1;
    /// <summary>Plays the default state from its start every time the object is switched on.</summary>
    public bool restartOnEnable;

    private AnimationClip? clip;
    private float time;
    private bool playing;
    /// <summary>
    /// While true, a step also counts events exactly at its start time. Later steps leave that
    /// moment out, since the step before has covered it.
    /// </summary>
    private bool firstStep;
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept across state changes, so a replayed clip still measures relative positions from its
    /// first binding: an object bound at x = 100 with a curve value of 20 goes to 120 each time,
    /// not to 140 on the second play.
    /// </summary>
    private readonly Dictionary<AnimationTrack, Binding> bindings = new(ReferenceEqualityComparer.Instance);
    // the playing clip's bindings by track index, so a frame's apply looks nothing up
    private (AnimationTrack? track, Binding? binding)[] clipBindings = [];
    private AnimationClip? boundClip;

    private sealed class Binding
    {
        public RectTransform? target;
        public Graphic[] graphics = [];
        public CanvasGroup? group;
        public Image? image;
        public Vector2 basePosition;
    }

    public string? CurrentState => clip?.name;
    public bool IsPlaying => playing;
    /// <summary>
    /// Reads 1, as if finished, without a clip or with a length of zero, which also avoids dividing
    /// by zero.
    /// </summary>
    public float NormalizedTime => clip == null || clip.length <= 0 ? 1 : time / clip.length;
    public bool IsPlayingState(string state) => playing && clip?.name == state;
    public bool HasState(string state) => controller?.states.ContainsKey(state) == true;

    protected override void OnEnable()
    {
        // The check keeps an animator from being listed twice and so advanced twice in a frame.
        if (!Active.Contains(this)) Active.Add(this);
        // Without restartOnEnable, an animator that already has a clip carries on from the time it
        // had when switched off, as OnDisable only takes it off the list.
        if ((clip == null || restartOnEnable) && controller?.defaultState != null) Play(controller.defaultState);
    }

    protected override void OnDisable() => Active.Remove(this);

    /// <summary>Starts a state from its beginning; an unknown state is logged and ignored.</summary>
    public void Play(string state)
    {
        if (controller == null || !controller.states.TryGetValue(state, out var next))
        {
            Debug.LogWarning("Animator.Play() - " + gameObject.name + " has no state " + state);
            return;
        }
        clip = next;
        time = 0;
        playing = true;
        firstStep = true;
        // Shows the pose at time 0 without waiting for a step; events at time 0 wait for Advance.
        Apply();
    }

    /// <summary>Stops playback where it is; the properties keep their last values.</summary>
    public void StopPlayback() => playing = false;

    public void SetTrigger(string trigger)
    {
        // An unknown trigger is ignored without a log, while a trigger that names a missing state
        // gets the warning from Play.
        if (controller != null && controller.triggers.TryGetValue(trigger, out var state)) Play(state);
    }

    public void SetBool(string name, bool value) => bools[name] = value;
    /// <summary>
    /// A name that was never set reads as false, and an integer as 0.
    /// </summary>
    public bool GetBool(string name) => bools.GetValueOrDefault(name);
    public void SetInteger(string name, int value) => ints[name] = value;
    public int GetInteger(string name) => ints.GetValueOrDefault(name);

    /// <summary>Advances every enabled animator; the world calls this after LateUpdate.</summary>
    internal static void AdvanceAll()
    {
        // Goes by index because an event may enable or disable animators and so change the list,
        // which would make a foreach throw.
        for (var i = 0; i < Active.Count; i++)
        {
            var a = Active[i];
            // a clip that has ended (or none) has nothing to advance, apply or fire: its object is not looked at
            if (!a.playing || a.destroyed || !a.enabledCalled) continue;
            a.Advance(a.updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
        }
    }

    internal static void ResetAll() => Active.Clear();

    /// <summary>Moves the clip on by dt seconds, applying its tracks and firing the events it passes.</summary>
    public void Advance(float dt)
    {
        if (!playing || clip == null) return;
        var from = time;
        var to = time + dt * speed;
        var c = clip;
        // A looping clip of zero length takes the other branch, as the wrap below would never use
        // up its time.
        if (c.loop && c.length > 0)
        {
            FireEvents(c, from, Math.Min(to, c.length), includeStart: firstStep);
            // One turn for each time the end is reached, so a long step skips no events. With
            // length 1, time 0.9 and a step of 0.3, events in (0.9, 1] fire, then those in [0,
            // 0.2], and time becomes 0.2.
            while (to >= c.length && playing && ReferenceEquals(clip, c))
            {
                to -= c.length;
                FireEvents(c, 0, Math.Min(to, c.length), includeStart: true);
            }
            time = to;
        }
        else
        {
            var end = Math.Min(to, c.length);
            // Set before the events fire, so that another state started by one of them keeps the
            // zero that Play gave it.
            time = end;
            FireEvents(c, from, end, includeStart: firstStep);
            // The clip stays set, so CurrentState still names it, and the Apply below still shows
            // the exact end pose.
            if (to >= c.length && ReferenceEquals(clip, c)) playing = false;
        }
        firstStep = false;
        if (ReferenceEquals(clip, c)) Apply();
    }

    private void FireEvents(AnimationClip c, float from, float to, bool includeStart)
    {
        foreach (var e in c.events)
        {
            if (!ReferenceEquals(clip, c) || destroyed) return;
            // The range leaves out its start and takes in its end, so neighbouring steps do not
            // fire an event twice: steps 0 to 0.5 and 0.5 to 1 fire an event at 0.5 in the first
            // only.
            var passed = e.time > from && e.time <= to || includeStart && e.time == from;
            if (!passed) continue;
            Fire(e);
        }
    }

    // one argument array for every event call: the call has read it before anything it does can fire another
    private static readonly object?[] Argument = new object?[1];

    private void Fire(AnimationEvent e)
    {
        var components = World.Snapshot(gameObject.components, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Each matching component is called, not just the first; one destroyed by an
                // earlier call in this loop is passed over.
                if (components[i] is not Behaviour component || component.destroyed) continue;
                var type = component.GetType();
                var method = CachedMethod(type, e.functionName, e.parameter);
                if (method == null) continue;
                // Cleared again after the call, so the static array does not keep the parameter
                // alive.
                Argument[0] = e.parameter;
                // Invoke wraps what the method throws; the inner exception is logged and the
                // remaining components still get the event.
                try { method.Value.method.Invoke(component, method.Value.takesParameter ? Argument : null); }
                catch (TargetInvocationException ex) when (ex.InnerException != null) { Debug.LogException(ex.InnerException); }
                finally { Argument[0] = null; }
            }
        }
        finally
        {
            World.GiveBack(components, count);
        }
    }

    // events fire every time a clip passes them: the search through a type's methods is done once per kind of call
    private static readonly Dictionary<(Type type, string name, Type? parameter), (MethodInfo method, bool takesParameter)?> Methods = new();

    private static (MethodInfo method, bool takesParameter)? CachedMethod(Type type, string name, object? parameter)
    {
        // The parameter's runtime type is part of the key because it decides which overload fits.
        // Misses are stored as null, so a type without the method is searched once per key.
        var key = (type, name, parameter?.GetType());
        if (Methods.TryGetValue(key, out var known)) return known;
        var m = FindMethod(type, name, parameter);
        return Methods[key] = m == null ? null : (m, m.GetParameters().Length > 0);
    }

    private static MethodInfo? FindMethod(Type type, string name, object? parameter)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Climbs one class at a time, so the most derived match wins and private methods of base
        // classes are found too, which a single GetMethods on the derived type would leave out.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 && parameter == null) return m;
                // The argument must fit without conversion: an int parameter matches a method
                // taking int or object, but not one taking float or nothing.
                if (ps.Length == 1 && parameter != null && ps[0].ParameterType.IsInstanceOfType(parameter)) return m;
            }
        }
        return null;
    }

    private void Apply()
    {
        if (clip == null) return;
        if (!ReferenceEquals(boundClip, clip))
        {
            boundClip = clip;
            // The array only grows, so entries of the clip before are wiped rather than left
            // behind the new clip's tracks.
            Array.Clear(clipBindings);
        }
        var tracks = clip.tracks;
        if (clipBindings.Length < tracks.Count) Array.Resize(ref clipBindings, tracks.Count);
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var b = BindAt(i, track);
            if (b.target == null || b.target.destroyed) continue;
            var v = track.curve.Evaluate(time);
            var t = b.target;
            switch (track.property)
            {
                // Position, scale and size tracks for one axis write back the other axis as it
                // stands, so separate X and Y tracks can run together. Where two tracks drive the
                // same value, the later in the list wins.
                case AnimatedProperty.PositionX: t.anchoredPosition = new Vector2(track.relative ? b.basePosition.x + v : v, t.anchoredPosition.y); break;
                case AnimatedProperty.PositionY: t.anchoredPosition = new Vector2(t.anchoredPosition.x, track.relative ? b.basePosition.y + v : v); break;
                case AnimatedProperty.ScaleX: t.localScale = new Vector3(v, t.localScale.y, 1); break;
                case AnimatedProperty.ScaleY: t.localScale = new Vector3(t.localScale.x, v, 1); break;
                case AnimatedProperty.Scale: t.localScale = new Vector3(v, v, 1); break;
                case AnimatedProperty.RotationZ: t.localRotationZ = v; break;
                case AnimatedProperty.GraphicAlpha: foreach (var g in b.graphics) g.color.a = v; break;
                case AnimatedProperty.ColorR: foreach (var g in b.graphics) g.color.r = v; break;
                case AnimatedProperty.ColorG: foreach (var g in b.graphics) g.color.g = v; break;
                case AnimatedProperty.ColorB: foreach (var g in b.graphics) g.color.b = v; break;
                case AnimatedProperty.CanvasGroupAlpha: if (b.group != null) b.group.alpha = v; break;
                // The animator's own object is left out: switching it off would take this animator
                // off the list, and the clip could not switch it on again.
                case AnimatedProperty.Active: if (!ReferenceEquals(t, transform)) t.gameObject.SetActive(v >= 0.5f); break;
                case AnimatedProperty.FillAmount: if (b.image != null) b.image.fillAmount = v; break;
                case AnimatedProperty.Width: t.sizeDelta = new Vector2(v, t.sizeDelta.y); break;
                case AnimatedProperty.Height: t.sizeDelta = new Vector2(t.sizeDelta.x, v); break;
            }
        }
    }

    private Binding BindAt(int index, AnimationTrack track)
    {
        var (known, b) = clipBindings[index];
        // Reuses the entry while the same track sits at this index and its target lives; otherwise
        // Bind looks again.
        if (b != null && ReferenceEquals(known, track) && (b.target == null || !b.target.destroyed)) return b;
        b = Bind(track);
        clipBindings[index] = (track, b);
        return b;
    }

    private Binding Bind(AnimationTrack track)
    {
        // A path that found nothing is kept as well, so its warning comes once per track, and a
        // child added later under that path is not picked up.
        if (bindings.TryGetValue(track, out var b) && (b.target == null || !b.target.destroyed)) return b;
        b = new Binding { target = track.path.Length == 0 ? transform : transform.Find(track.path) };
        if (b.target != null)
        {
            // Taken from the target itself, not its children, and only at binding: a graphic added
            // afterwards is not animated until the track is bound anew.
            b.graphics = b.target.gameObject.GetComponents<Graphic>();
            b.group = b.target.gameObject.GetComponent<CanvasGroup>();
            b.image = b.target.gameObject.GetComponent<Image>();
            b.basePosition = b.target.anchoredPosition;
        }
        else Debug.LogWarning("Animator - " + gameObject.name + " has no child " + track.path + " for " + clip?.name);
        bindings[track] = b;
        return b;
    }
}
