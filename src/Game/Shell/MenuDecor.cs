using Engine;

/// <summary>Floats its rectangle gently up and down around where it was placed.</summary>
public class FloatBob : MonoBehaviour
{
    public float amplitude = 10;
    public float period = 2.4f;
    /// <summary>Where in the swing it starts, 0 to 1.</summary>
    public float phase;
    private Vector2 rest;

    protected override void Awake() => rest = transform.anchoredPosition;

    protected override void Update()
    {
        var t = (Time.unscaledTime / Math.Max(0.1f, period) + phase) * 2 * MathF.PI;
        transform.anchoredPosition = rest + new Vector2(0, MathF.Sin(t) * amplitude);
    }
}

/// <summary>The dots after a waiting caption, counting up from none to three and round again; a label of their own keeps the word still.</summary>
public class WaitingDots : MonoBehaviour
{
    public Text? label;
    public float step = 0.4f;

    protected override void Update()
    {
        if (label == null) return;
        label.text = new string('.', (int)(Time.unscaledTime / Math.Max(0.05f, step)) % 4);
    }
}
