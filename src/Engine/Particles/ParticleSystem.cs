namespace Engine;

/// <summary>
/// Emits, moves and draws particles. Simulated every frame after the animators; drawn as quads (the sprite,
/// or plain colour) among the root canvases by <see cref="sortingOrder"/>, after canvases of the same order.
/// Random start values come from the engine's own generator: particles are cosmetic.
/// Lifetimes (and so the count) advance every step; motion and picture colours, which only drawing and
/// <see cref="GetParticles"/> read, are caught up when read: a run that never draws never moves them.
/// </summary>
public sealed class ParticleSystem : MonoBehaviour
{
    private static readonly List<ParticleSystem> Alive = new();

    // ---- main
    public float duration = 1;
    public bool loop;
    public bool playOnAwake;
    public bool useUnscaledTime;
    public int maxParticles = 1000;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    public ParticleRange startLifetime = new(1);
    public ParticleRange startSpeed = new(100);
    public ParticleRange startSize = new(20);
    public ParticleRange startRotation = new(0);
    public ParticleRange angularVelocity = new(0);
    /// <summary>Each particle's colour is picked between these two.</summary>
    public Color startColor = Color.white;
    public Color startColor2 = Color.white;
    /// <summary>When set, each particle takes one of these colours instead.</summary>
    public Color[] startPalette = [];
    /// <summary>Acceleration in simulation units per second squared.</summary>
    public Vector2 gravity;
    /// <summary>Share of the speed lost per second.</summary>
    public float drag;

    // ---- emission and shape
    public float rateOverTime;
    /// <summary>Particles emitted at the start of every cycle.</summary>
    public int burstCount;
    /// <summary>Particles start on a disc of this radius, moving outwards.</summary>
    public float shapeRadius;
    /// <summary>Directions in degrees, counter-clockwise from the right.</summary>
    public float arcStart;
    public float arc = 360;

    // ---- over the lifetime (time 0 at birth, 1 at death; none means constant)
    public AnimationCurve? sizeOverLifetime;
    public AnimationCurve? alphaOverLifetime;

    // ---- renderer
    public Sprite? sprite;
    public ParticleBlend blend = ParticleBlend.Alpha;
    public int sortingOrder;

    private Particle[] particles = [];
    private int count;
    private bool playing;
    private bool emitting;
    private bool burstDue;
    private bool listed;
    private float cycleTime;
    private float pendingEmission;

    // the steps taken since the particles' positions were last brought up to date, and the pictures whose
    // pixels colour particles not yet looked at
    private readonly List<LoggedStep> unmoved = new();
    private readonly List<(Func<Color32[]> pixels, bool opaque)> colourSources = new();

    private readonly record struct LoggedStep(float dt, Vector2 gravity, float keep);

    // past this many steps unread the particles catch up anyway, so the log stays small
    private const int MaxUnmovedSteps = 256;
    private const int MaxColourSources = 8;

    public int particleCount => count;
    /// <summary>From Play until the cycle has ended and the last particle has died, or Stop.</summary>
    public bool isPlaying => playing;
    public bool isEmitting => playing && emitting;
    public bool IsAlive => isEmitting || count > 0;

    protected override void OnEnable()
    {
        List(true);
        if (playOnAwake && !playing) Play();
    }

    // a system switched off forgets its particles, as one switched on again starts afresh
    protected override void OnDisable()
    {
        List(false);
        Stop(clear: true);
    }

    private void List(bool on)
    {
        if (on == listed) return;
        listed = on;
        if (on) Alive.Add(this);
        else Alive.Remove(this);
    }

    /// <summary>Starts a cycle; does nothing while one runs.</summary>
    public void Play()
    {
        if (playing) return;
        playing = true;
        emitting = true;
        burstDue = true;
        cycleTime = 0;
        pendingEmission = 0;
    }

    /// <summary>Stops emitting; the particles in flight live out their lifetime unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        count = 0;
        ForgetPending();
    }

    /// <summary>Emits particles at once with the start values and shape, whether the system plays or not.</summary>
    public void Emit(int n)
    {
        n = Math.Min(n, maxParticles - count);
        if (n <= 0) return;
        Reserve(count + n);
        var origin = simulationSpace == ParticleSimulationSpace.World ? transform.position : Vector2.zero;
        for (var i = 0; i < n; i++) particles[count++] = NewParticle(origin);
    }

    /// <summary>
    /// Emits as <see cref="Emit"/> does and hands the new particles over to be written in place, good until the next
    /// emission; the live ones are left where they are.
    /// </summary>
    public Span<Particle> EmitForWriting(int n)
    {
        var first = count;
        Emit(n);
        return particles.AsSpan(first, count - first);
    }

    private Particle NewParticle(Vector2 origin)
    {
        var angle = (arcStart + Random.value * arc) * Mathf.Deg2Rad;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // the square root spreads the start points evenly over the disc
        var distance = shapeRadius > 0 ? shapeRadius * MathF.Sqrt(Random.value) : 0;
        var life = Math.Max(1e-3f, startLifetime.Pick());
        return new Particle
        {
            position = origin + dir * distance,
            velocity = dir * startSpeed.Pick(),
            startColor = startPalette.Length > 0 ? startPalette[Random.Range(0, startPalette.Length)] : Color.Lerp(startColor, startColor2, Random.value),
            startSize = startSize.Pick(),
            rotation = startRotation.Pick(),
            angularVelocity = angularVelocity.Pick(),
            startLifetime = life,
            remainingLifetime = life,
            unmovedFrom = unmoved.Count,
        };
    }

    /// <summary>Copies the live particles into the array (as many as fit) and returns how many it copied.</summary>
    public int GetParticles(Particle[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        CatchUp();
        var n = Math.Min(into.Length, count);
        Array.Copy(particles, into, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="size"/> of the array (up to the maximum).</summary>
    public void SetParticles(Particle[] from, int size)
    {
        ArgumentNullException.ThrowIfNull(from);
        size = Math.Clamp(size, 0, Math.Min(from.Length, maxParticles));
        Reserve(size);
        Array.Copy(from, particles, size);
        count = size;
        ForgetPending();
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.unmovedFrom = 0;
            p.colourSource = 0;
            p.colourPixel = 0;
        }
        // particles without life die at once, as they would in the next step
        Compact();
    }

    public void SetParticles(Particle[] from) => SetParticles(from, from?.Length ?? 0);

    /// <summary>
    /// Particles <paramref name="first"/> on take the colours of those pixels of a picture (alpha 255 when
    /// opaque), read from it when something first looks at the particles: a picture no one draws is not painted.
    /// </summary>
    public void TakeColours(int first, ReadOnlySpan<int> pixelIndices, Func<Color32[]> pixels, bool opaque)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (first < 0 || first >= count || pixelIndices.IsEmpty) return;
        // a system that is never read and never runs dry holds only a few pictures: past them, the colours are read now
        if (colourSources.Count >= MaxColourSources) CatchUp();
        colourSources.Add((pixels, opaque));
        var n = Math.Min(pixelIndices.Length, count - first);
        for (var i = 0; i < n; i++)
        {
            ref var p = ref particles[first + i];
            p.colourSource = colourSources.Count;
            p.colourPixel = pixelIndices[i] + 1;
        }
    }

    // brings every particle's motion, and its colour unless only the step log is full, up to what it would be had
    // both been worked out each step
    private void CatchUp(bool colours = true)
    {
        if (unmoved.Count == 0 && (!colours || colourSources.Count == 0)) return;
        var pictures = !colours || colourSources.Count == 0 ? null : new Color32[]?[colourSources.Count];
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            for (var k = p.unmovedFrom; k < unmoved.Count; k++)
            {
                var step = unmoved[k];
                p.velocity = (p.velocity + step.gravity * step.dt) * step.keep;
                p.position += p.velocity * step.dt;
                p.rotation += p.angularVelocity * step.dt;
            }
            p.unmovedFrom = 0;
            if (p.colourSource == 0 || pictures == null) continue;
            var source = colourSources[p.colourSource - 1];
            var pixels = pictures[p.colourSource - 1] ??= source.pixels();
            var at = p.colourPixel - 1;
            if (at >= 0 && at < pixels.Length)
            {
                var c = pixels[at];
                if (source.opaque) c.a = 255;
                p.startColor = c;
            }
            p.colourSource = 0;
            p.colourPixel = 0;
        }
        unmoved.Clear();
        if (pictures != null) colourSources.Clear();
    }

    private void ForgetPending()
    {
        unmoved.Clear();
        colourSources.Clear();
    }

    private void Reserve(int n)
    {
        if (particles.Length >= n) return;
        Array.Resize(ref particles, Math.Max(n, Math.Max(16, particles.Length * 2)));
    }

    /// <summary>Advances emission and every particle by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt < 0) return;
        if (playing && emitting) Emission(dt);
        if (count > 0) Move(dt);
        if (playing && !emitting && count == 0) playing = false;
    }

    private void Emission(float dt)
    {
        if (burstDue)
        {
            burstDue = false;
            Emit(burstCount);
        }
        if (rateOverTime > 0)
        {
            pendingEmission += rateOverTime * dt;
            var n = (int)pendingEmission;
            pendingEmission -= n;
            Emit(n);
        }
        cycleTime += dt;
        if (cycleTime < duration) return;
        if (loop && duration > 0)
        {
            cycleTime %= duration;
            burstDue = true;
        }
        else emitting = false;
    }

    private void Move(float dt)
    {
        if (unmoved.Count >= MaxUnmovedSteps) CatchUp(colours: false);
        unmoved.Add(new LoggedStep(dt, gravity, Math.Max(0, 1 - drag * dt)));
        for (var i = 0; i < count; i++) particles[i].remainingLifetime -= dt;
        Compact();
        if (count == 0) ForgetPending();
    }

    // keeps the survivors in order, so particles written by index stay where they were put
    private void Compact()
    {
        var keep = 0;
        for (var i = 0; i < count; i++)
        {
            if (particles[i].remainingLifetime <= 0) continue;
            if (keep != i) particles[keep] = particles[i];
            keep++;
        }
        count = keep;
    }

    /// <summary>The world calls this after the animators.</summary>
    internal static void AdvanceAll()
    {
        for (var i = 0; i < Alive.Count; i++)
        {
            var s = Alive[i];
            if (s.destroyed || !s.isActiveAndEnabled || (!s.playing && s.count == 0)) continue;
            s.Simulate(s.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
        }
    }

    internal static void ResetAll() => Alive.Clear();

    /// <summary>The enabled systems, in the order they were switched on.</summary>
    internal static List<ParticleSystem> Enabled => Alive;

    // ---- drawing

    private static UIVertex[] vertices = new UIVertex[6 * 64];

    internal void Draw(IRenderer renderer)
    {
        if (count == 0) return;
        CatchUp();
        var alpha = GroupAlpha();
        if (alpha <= 0.001f) return;
        var world = simulationSpace == ParticleSimulationSpace.Local ? transform.WorldMatrix : System.Numerics.Matrix3x2.Identity;
        if (vertices.Length < count * 6) Array.Resize(ref vertices, Math.Max(count * 6, vertices.Length * 2));
        var uv = sprite?.uv ?? new Rect(0, 0, 1, 1);
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var age = p.Age;
            var size = p.startSize * (sizeOverLifetime?.Evaluate(age) ?? 1);
            var a = p.startColor.a / 255f * alpha * (alphaOverLifetime?.Evaluate(age) ?? 1);
            if (size <= 0 || a <= 0.002f) continue;
            var c = new Color32(p.startColor.r, p.startColor.g, p.startColor.b, (byte)Math.Clamp(MathF.Round(a * 255), 0, 255));
            Quad(world, p.position, size * 0.5f, p.rotation, uv, c, n);
            n += 6;
        }
        if (n == 0) return;
        if (blend == ParticleBlend.Additive) renderer.SetBlend(RenderBlend.Additive);
        renderer.DrawTriangles(sprite?.texture, vertices.AsSpan(0, n));
        if (blend == ParticleBlend.Additive) renderer.SetBlend(RenderBlend.Alpha);
    }

    private static void Quad(in System.Numerics.Matrix3x2 m, Vector2 centre, float half, float degrees, Rect uv, Color32 c, int at)
    {
        var rad = degrees * Mathf.Deg2Rad;
        var cos = MathF.Cos(rad) * half;
        var sin = MathF.Sin(rad) * half;
        // the two half-diagonals of the turned square
        var ax = cos - sin; var ay = sin + cos;
        var bx = cos + sin; var by = sin - cos;
        var p0 = V(m, centre.x - ax, centre.y - ay, uv.xMin, uv.yMin, c);
        var p1 = V(m, centre.x + bx, centre.y + by, uv.xMax, uv.yMin, c);
        var p2 = V(m, centre.x + ax, centre.y + ay, uv.xMax, uv.yMax, c);
        var p3 = V(m, centre.x - bx, centre.y - by, uv.xMin, uv.yMax, c);
        vertices[at] = p0; vertices[at + 1] = p1; vertices[at + 2] = p2;
        vertices[at + 3] = p0; vertices[at + 4] = p2; vertices[at + 5] = p3;
    }

    private static UIVertex V(in System.Numerics.Matrix3x2 m, float x, float y, float u, float v, Color32 c)
    {
        var q = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(x, y), m);
        return new UIVertex(new Vector2(q.X, q.Y), new Vector2(u, v), c);
    }

    /// <summary>The product of the canvas groups above, as the UI would fade this object.</summary>
    private float GroupAlpha()
    {
        var a = 1f;
        for (var t = transform; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<CanvasGroup>() is not { enabled: true } g) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }
}
