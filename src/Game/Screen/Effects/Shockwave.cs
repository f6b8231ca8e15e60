/*
 * Drives a full-screen ripple pass. Play writes the ring's centre to the material, enables the
 * pass and rewinds the ring; Update then widens the radius each frame and disables the pass once
 * progress reaches 1. The pass's enabled flag doubles as the playing state, so without a pass
 * Update does nothing.
 */
using Engine;

/// <summary>A ring that runs out from a point of the screen in one second, bending the picture as it passes.</summary>
public class Shockwave : MonoBehaviour
{
    public static Shockwave? Instance { get; private set; }

    public string shader = ScreenShaders.Ripple;
    public Material? material;
    public PostProcessPass? pass;
    public float minRadius = -10;
    public float maxRadius = 100;
    public float progress;
    /// <summary>Where the ring starts; the screen's centre when not set.</summary>
    public RectTransform? ShockOrigin;

    protected override void Awake()
    {
        Instance = this;
        ScreenPassOrder.Attach(this, ref pass, ref material, shader, ScreenPassOrder.Shockwave);
    }

    protected override void OnDestroy()
    {
        // A newer instance may have replaced this one in Awake; its reference must survive.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public float CenterX { get => Get("_CenterX"); set => Set("_CenterX", value); }
    public float CenterY { get => Get("_CenterY"); set => Set("_CenterY", value); }
    public float Radius { get => Get("_Radius"); set => Set("_Radius", value); }
    public float Amount { get => Get("_Amount"); set => Set("_Amount", value); }
    public float WaveSize { get => Get("_WaveSize"); set => Set("_WaveSize", value); }
    public bool IsPlaying => pass != null && pass.enabled;

    /// <summary>
    /// Without a material, reads give 0 and writes are dropped.
    /// </summary>
    private float Get(string property) => material?.GetFloat(property) ?? 0;
    private void Set(string property, float value) => material?.SetFloat(property, value);

    public void Play()
    {
        var origin = ShockOrigin != null ? ShockOrigin.position : new Vector2(Screen.width / 2f, Screen.height / 2f);
        // The centre is a fraction of the screen: 960 of 1920 gives 0.5. Max avoids dividing by
        // zero.
        CenterX = origin.x / Math.Max(1, Screen.width);
        CenterY = origin.y / Math.Max(1, Screen.height);
        if (pass != null) pass.enabled = true;
        progress = 0;
        Radius = minRadius;
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        progress = Mathf.Clamp01(progress + Time.deltaTime);
        // With the default radii, progress 0.5 gives -10 + 110 * 0.5 = 45.
        Radius = minRadius + (maxRadius - minRadius) * progress;
        if (progress >= 1 && pass != null) pass.enabled = false;
    }
}
