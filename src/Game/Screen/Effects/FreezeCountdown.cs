using Engine;

/// <summary>The anchor banner's bar: full when the balls lock, empty when they roll again.</summary>
public class FreezeCountdown : MonoBehaviour
{
    public Image? fill;
    private float elapsed;

    /// <summary>Animation event as the banner shows: a second anchor starts the hold anew.</summary>
    public void RestartCountdown() => elapsed = 0;

    protected override void OnEnable() => elapsed = 0;

    protected override void Update()
    {
        elapsed += Time.deltaTime;
        var length = GameSettings.time_freeze;
        if (fill != null) fill.fillAmount = length > 0 ? Mathf.Clamp01(1 - elapsed / length) : 0;
    }
}
