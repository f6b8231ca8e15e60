using Engine;

/// <summary>The round's short notices ("NO BINGO", "WRONG BALL"): shown by its animation, hidden after a while.</summary>
public class NotifyPanel : MonoBehaviour
{
    public const string ShowState = "ShowNotify";
    public const string HideState = "HideNotify";

    public static NotifyPanel? Instance { get; private set; }

    public Animator? animator;
    public Text? textMsg;
    /// <summary>Seconds the notice stays once fully shown.</summary>
    public float time = 1.5f;

    protected override void Awake()
    {
        Instance = this;
        if (animator == null) animator = GetComponent<Animator>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Show(string text, float time)
    {
        this.time = time;
        if (textMsg != null) textMsg.text = text ?? "";
        // a new notice starts its own stay; the hide of an earlier one must not cut it short
        CancelInvoke(nameof(Hide));
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        if (animator != null && animator.HasState(ShowState)) animator.Play(ShowState);
        else Visible();
    }

    /// <summary>Called by the show animation once the notice is fully shown.</summary>
    public void Visible() => Invoke(nameof(Hide), time);

    public void Hide()
    {
        // the notice sound goes through the one-shot player, like every notice of the maker's games
        SoundPlayer.PlaySound("notify", 1);
        if (animator != null && animator.HasState(HideState)) animator.Play(HideState);
        else gameObject.SetActive(false);
    }
}
