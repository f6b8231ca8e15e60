using Engine;

/// <summary>
/// Fades the whole screen to and from black through a full-screen pass. Fades run in unscaled time, so they
/// finish while the game is paused.
/// </summary>
public class CameraShader : MonoBehaviour
{
    public const float MaxValue = 0.98f;
    public static CameraShader? Instance { get; private set; }

    public Material? mat;
    public PostProcessPass? pass;
    public float fadeValue;
    public float speed = -0.5f;
    public bool fade = true;
    private Action? callBack;

    protected override void Awake()
    {
        Instance = this;
        ScreenPassOrder.Attach(this, ref pass, ref mat, ScreenShaders.Fade, ScreenPassOrder.Fader);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The pass's "_Blend": 0 clear, 1 black.</summary>
    public float BlendValue
    {
        get => mat?.GetFloat("_Blend") ?? 0;
        set => mat?.SetFloat("_Blend", value);
    }

    /// <summary>Whether the pass is on (from a fade's start until a fade in has ended).</summary>
    public bool PassEnabled => pass != null && pass.enabled;

    /// <summary>A positive speed fades to black, a negative one from black; 1 takes about a second.</summary>
    public void Fade(float s, Action? onDone = null)
    {
        callBack = onDone;
        fade = true;
        speed = s;
        fadeValue = s > 0 ? 0 : MaxValue;
        SetPass(true);
        BlendValue = fadeValue;
    }

    private void SetPass(bool on) { if (pass != null) pass.enabled = on; }

    protected override void Update()
    {
        if (!fade) return;
        fadeValue = Mathf.Clamp01(fadeValue + Time.unscaledDeltaTime * speed);
        if (speed > 0 && fadeValue >= MaxValue)
        {
            fade = false;
            fadeValue = 1;
            BlendValue = 1;
            Finish();
        }
        else if (speed <= 0 && fadeValue <= 0)
        {
            fade = false;
            fadeValue = 0;
            BlendValue = 0;
            SetPass(false);
            Finish();
        }
    }

    // the pass draws what the fade reached this frame, whoever wrote "_Blend" in between
    protected override void LateUpdate()
    {
        if (PassEnabled) BlendValue = fadeValue;
    }

    private void Finish()
    {
        var done = callBack;
        callBack = null;
        done?.Invoke();
    }
}
