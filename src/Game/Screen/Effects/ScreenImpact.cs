using Engine;

/// <summary>
/// Sends the shock wave and the screen shake from a point: by itself when it starts (on effect templates such
/// as the hammer's smoke) or from a clip's "Impact" event.
/// </summary>
public class ScreenImpact : MonoBehaviour
{
    public bool onStart;
    public bool shock = true;
    public bool quake = true;
    /// <summary>Where the ring starts; this object when not set.</summary>
    public RectTransform? origin;

    protected override void Start()
    {
        if (onStart) Impact();
    }

    /// <summary>Animation event.</summary>
    public void Impact()
    {
        if (shock && Shockwave.Instance is { } wave)
        {
            wave.ShockOrigin = origin != null ? origin : transform;
            wave.Play();
        }
        if (quake) EarthQuake.Instance?.Play();
    }
}
