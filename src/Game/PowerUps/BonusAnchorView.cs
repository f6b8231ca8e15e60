using Engine;
using Tavrin.Audio;

/// <summary>The anchor overlay: while it is on, the round stands still ("BALLS LOCKED").</summary>
public class BonusAnchorView : MonoBehaviour
{
    private static BonusAnchorView? instance;
    public bool hidden = true;
    private Animator? animator;

    public static bool IsActive => instance != null && instance.gameObject.activeInHierarchy;

    protected override void Awake()
    {
        instance = this;
        animator = GetComponent<Animator>();
        gameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (hidden) gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void Show()
    {
        hidden = false;
        gameObject.SetActive(true);
        Invoke(nameof(HideAnchor), GameSettings.time_freeze);
        AudioManager.PlaySound("anchor", 1);
        AudioManager.PlaySoundAfterDelay("water_splash", 0.75f, 1);
    }

    public void HideAnchor()
    {
        AudioManager.PlaySound("anchor", 1);
        BingoGameManager.Instance?.HideAnchor();
    }

    public void Hide()
    {
        hidden = true;
        if (animator != null && animator.HasState("BonusAnchorHide")) animator.Play("BonusAnchorHide");
        else Disable();
    }

    public void Disable() => gameObject.SetActive(false);
}
