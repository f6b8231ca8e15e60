namespace Engine;

/// <summary>One particle: in its system's simulation space, sizes in the same units, angles in degrees.</summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    public Color32 startColor;
    public float startSize;
    public float rotation;
    public float angularVelocity;
    public float startLifetime;
    public float remainingLifetime;

    // kept by the system: the first of its logged steps this particle has not moved by yet, and where its
    // colour comes from while that is not read yet (source and pixel, each one past its index; 0 for none)
    internal int unmovedFrom;
    internal int colourSource;
    internal int colourPixel;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Age => startLifetime <= 0 ? 1 : Mathf.Clamp01(1 - remainingLifetime / startLifetime);
}

/// <summary>A value picked uniformly between two bounds for each new particle.</summary>
public struct ParticleRange
{
    public float min;
    public float max;

    public ParticleRange(float min, float max) { this.min = min; this.max = max; }
    public ParticleRange(float value) : this(value, value) { }

    public readonly float Pick() => min == max ? min : Random.Range(min, max);
}

public enum ParticleSimulationSpace
{
    /// <summary>Positions in the object's own rectangle space: the particles move with it.</summary>
    Local,
    /// <summary>Positions in screen pixels: particles stay where they were born.</summary>
    World,
}

public enum ParticleBlend { Alpha, Additive }
