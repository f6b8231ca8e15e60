using Engine;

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

    // a parent view coming back after a bonus view must not bring back an ended anchor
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
        // a second anchor (from the chest) restarts the hold rather than being cut short by the first
        CancelInvoke(nameof(HideAnchor));
        Invoke(nameof(HideAnchor), GameSettings.time_freeze);
        if (animator != null && animator.HasState("BonusAnchorShow")) animator.Play("BonusAnchorShow");
        ItemSound.Play("anchor");
        ItemSound.PlayAfterDelay("water_splash", 0.75f);
    }

    public void HideAnchor()
    {
        ItemSound.Play("anchor");
        var gm = BingoGameManager.Instance;
        if (gm != null && gm.anchorView == this) gm.HideAnchor();
        else Hide();
    }

    public void Hide()
    {
        hidden = true;
        if (animator != null && animator.HasState("BonusAnchorHide")) animator.Play("BonusAnchorHide");
        else Disable();
    }

    public void Disable() => gameObject.SetActive(false);
}
