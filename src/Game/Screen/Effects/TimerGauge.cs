using Engine;

/// <summary>A timed power-up's countdown bar: it shows while its timer has time left and fades once it runs out.</summary>
public class TimerGauge : MonoBehaviour
{
    public Image? fill;
    public CanvasGroup? group;
    public float fadeSpeed = 4;

    protected override void Awake()
    {
        group ??= GetComponent<CanvasGroup>();
        if (group != null) group.alpha = 0;
    }

    protected override void Update()
    {
        if (fill == null || group == null) return;
        var target = fill.fillAmount > 0.001f ? 1f : 0f;
        group.alpha = Mathf.MoveTowards(group.alpha, target, fadeSpeed * Time.unscaledDeltaTime);
    }
}
