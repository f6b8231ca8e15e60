using Engine;

/// <summary>A panel between screens (a house advert): it pops in, and its button closes it and carries on.</summary>
public class AdPanel : MonoBehaviour
{
    public static AdPanel? Instance { get; private set; }

    public Action? action;
    public Animator? animator;

    public bool IsActive
    {
        get => gameObject.activeSelf;
        set => gameObject.SetActive(value);
    }

    public void Init()
    {
        Instance = this;
        animator ??= GetComponent<Animator>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Show(Action? action)
    {
        this.action = action;
        IsActive = true;
        Play(PanelFx.ShowState);
        PanelFx.Sound("dialog");
    }

    /// <summary>The panel's button: it shrinks away, and the caller carries on at once.</summary>
    public void Close()
    {
        if (!IsActive) return;
        PanelFx.Tap();
        PanelFx.Sound("button");
        if (!Play(PanelFx.HideState)) Hide();
        // once, however often the button is pressed while the panel shrinks
        var done = action;
        action = null;
        done?.Invoke();
    }

    /// <summary>The end of the hide animation.</summary>
    public void Hide() => IsActive = false;

    private bool Play(string state)
    {
        if (animator == null || !animator.enabled || !animator.HasState(state)) return false;
        animator.Play(state);
        return true;
    }
}
