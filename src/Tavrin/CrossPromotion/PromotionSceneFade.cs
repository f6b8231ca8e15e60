using Engine;

namespace Tavrin.CrossPromotion;

/// <summary>
/// Covers the scene with its fade picture and uncovers it again; the picture's opacity is the blend value.
/// A fade out ends covered and runs its follow-up; a fade in ends uncovered and switches itself off.
/// </summary>
public class PromotionSceneFade : MonoBehaviour
{
    public const float MaxValue = 0.98f;

    public static PromotionSceneFade? Instance { get; private set; }

    /// <summary>The full-screen picture whose opacity follows the blend value.</summary>
    public Image? mat;
    public float fadeValue;
    public float speed = -0.5f;
    public bool fade = true;
    public Action? callBack;

    public float BlendValue
    {
        get => mat?.color.a ?? 0;
        set
        {
            if (mat == null) return;
            mat.color = mat.color.WithAlpha(value);
            // taps do not reach the scene while it is mostly covered
            mat.raycastTarget = value > 0.5f;
        }
    }

    protected override void Awake()
    {
        Instance = this;
        enabled = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Fade(float s, Action? callBack)
    {
        this.callBack = callBack;
        speed = s;
        fadeValue = s > 0 ? 0 : MaxValue;
        fade = true;
        enabled = true;
        BlendValue = fadeValue;
    }

    protected override void Update()
    {
        if (!fade) return;
        fadeValue = Mathf.Clamp01(fadeValue + Time.unscaledDeltaTime * speed);
        if (speed > 0 && fadeValue >= MaxValue)
        {
            fade = false;
            fadeValue = 1;
            BlendValue = fadeValue;
            callBack?.Invoke();
            return;
        }
        if (speed <= 0 && fadeValue <= 0)
        {
            fade = false;
            fadeValue = 0;
            BlendValue = fadeValue;
            enabled = false;
            callBack?.Invoke();
            return;
        }
        BlendValue = fadeValue;
    }
}
