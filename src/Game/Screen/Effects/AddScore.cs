using Engine;

/// <summary>The score pop-up: "+183" or "-50" rising from the score.</summary>
public class AddScore : MonoBehaviour
{
    public Text? info;
    private Animator? animator;

    protected override void Awake() => animator = GetComponent<Animator>();

    public Color Color
    {
        get => info?.color ?? Color.white;
        set { if (info != null) info.color = value; }
    }

    public void Play(string t)
    {
        gameObject.SetActive(true);
        if (info != null) info.text = t;
        if (animator != null && animator.HasState("AddScore")) animator.Play("AddScore");
        else Invoke(nameof(StopScore), 1f);
    }

    /// <summary>Animation event at the end of the pop-up.</summary>
    public void StopScore() => gameObject.SetActive(false);
}

/// <summary>A praise word after a quick daub; removes itself when its clip ends.</summary>
public class TextEffect : MonoBehaviour
{
    public Text[] textList = [];

    protected override void Awake() => textList = GetComponentsInChildren<Text>(includeInactive: true);

    public void Show(string message)
    {
        foreach (var t in textList) t.text = message;
        if (GetComponent<Animator>() is not { } a || !a.HasState("TextEffect")) Invoke(nameof(Closed), 1f);
        else a.Play("TextEffect");
    }

    public void Closed() => Destroy(gameObject);
}

/// <summary>The time-add text: grows to three times its size and fades in half a second.</summary>
public class DoubleEffectText : MonoBehaviour
{
    public float progress;
    public Text? textNum;

    public void SetText(string t)
    {
        if (textNum != null) textNum.text = t;
        gameObject.SetActive(false);
        gameObject.SetActive(true);
    }

    protected override void OnEnable() => progress = 0;

    protected override void Update()
    {
        progress = Mathf.Clamp01(progress + 2 * Time.deltaTime);
        var s = Mathf.Lerp(1, 3, progress);
        transform.localScale = new Vector3(s, s, 1);
        if (textNum != null) textNum.color = Color.white.WithAlpha(1 - progress);
        if (progress >= 1) gameObject.SetActive(false);
    }
}

/// <summary>The whirl behind the tube: fades in when shown and switches off once faded out.</summary>
public class EffectWhirl : MonoBehaviour
{
    public CanvasGroup? cg;
    public float alpha;
    public bool isShow;
    public bool isOn;
    public float spinSpeed = -40;

    protected override void Awake()
    {
        cg = GetComponent<CanvasGroup>();
        if (isOn) Invoke(nameof(ShowEffect), 3f);
        else gameObject.SetActive(false);
    }

    public void ShowEffect()
    {
        alpha = 0;
        if (cg != null) cg.alpha = 0;
        gameObject.SetActive(true);
        isShow = true;
    }

    public void HideEffect() => isShow = false;

    protected override void Update()
    {
        alpha += (isShow ? 2 : -2) * Time.deltaTime;
        if (alpha < 0)
        {
            alpha = 0;
            gameObject.SetActive(false);
        }
        else if (alpha > 1) alpha = 1;
        if (cg != null) cg.alpha = alpha;
        transform.localRotationZ += spinSpeed * Time.deltaTime;
    }
}

/// <summary>An explosion sprite: grows, shrinks and mirrors over one cycle, then removes itself.</summary>
public class Explode : MonoBehaviour
{
    public float size = 4;
    public float speed = 1;
    public float angle;

    public float Scale
    {
        get => transform.localScale.x;
        set => transform.localScale = new Vector3(value, value, 1);
    }

    protected override void Update()
    {
        angle = Mathf.Clamp01(angle + Time.deltaTime * speed);
        Scale = MathF.Sin(2 * MathF.PI * angle) * size;
        if (angle >= 1) Destroy(gameObject);
    }
}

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
