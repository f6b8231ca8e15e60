using Engine;

/// <summary>Fades the whole screen to and from black; an overlay image stands in for a full-screen pass.</summary>
public class CameraShader : MonoBehaviour
{
    public const float MaxValue = 0.98f;
    public static CameraShader? Instance { get; private set; }

    public Image? overlay;
    public float fadeValue;
    public float speed = -0.5f;
    public bool fade = true;
    private Action? callBack;

    protected override void Awake()
    {
        Instance = this;
        SetPass(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public float BlendValue
    {
        get => fadeValue;
        set { fadeValue = value; if (overlay != null) overlay.color = Color.black.WithAlpha(value); }
    }

    public void Fade(float s, Action? onDone = null)
    {
        callBack = onDone;
        fade = true;
        speed = s;
        fadeValue = s > 0 ? 0 : MaxValue;
        SetPass(true);
        BlendValue = fadeValue;
    }

    private void SetPass(bool on) { if (overlay != null) overlay.gameObject.SetActive(on); }

    protected override void Update()
    {
        if (!fade) return;
        fadeValue = Mathf.Clamp01(fadeValue + Time.unscaledDeltaTime * speed);
        if (speed > 0 && fadeValue >= MaxValue)
        {
            fade = false;
            BlendValue = 1;
            callBack?.Invoke();
        }
        else if (speed <= 0 && fadeValue <= 0)
        {
            fade = false;
            BlendValue = 0;
            SetPass(false);
            callBack?.Invoke();
        }
        else BlendValue = fadeValue;
    }
}
