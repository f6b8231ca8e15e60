using Engine;

namespace Tavrin.Game.UI;

/// <summary>
/// Base of transient notices: slides in at the top, centre or bottom through its animator, hides itself
/// after a while and can chain further messages.
/// </summary>
public class UINotification : UIElement
{
    public enum NotifyPosition { Top = 0, Center = 1, Bottom = 2 }

    protected Animator? animator;

    protected string Message { get; set; } = "";
    protected float NotifyTime { get; set; }
    protected Color? BackgroundColor { get; set; }
    protected Color? FontColor { get; set; }
    protected NotifyPosition NotifyPos { get; set; }

    /// <summary>Called when the notice is deleted.</summary>
    public Action? Callback;

    protected override void Awake()
    {
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        DontDestroyOnLoad(gameObject);
    }

    protected virtual void Initialize() { }
    protected virtual void ShowPanel() { }
    protected virtual void HidePanel() { }
    protected virtual bool HasMessage() => false;
    protected virtual void SetMessage() { }

    public void Show()
    {
        Initialize();
        if (animator != null)
        {
            var position = NotifyPos switch
            {
                NotifyPosition.Top => 1,
                NotifyPosition.Center => 2,
                NotifyPosition.Bottom => 3,
                _ => 0,
            };
            if (position != 0) animator.SetInteger("Position", position);
        }
        ShowPanel();
        if (animator != null) animator.SetBool("Visible", true);
        // half a second more for the slide-in
        Invoke(nameof(Hide), NotifyTime + 0.5f);
    }

    public void Hide()
    {
        HidePanel();
        if (animator != null) animator.SetBool("Visible", false);
    }

    /// <summary>Called by the derived notice once it has hidden: the next message, or the end.</summary>
    public void Delete()
    {
        Callback?.Invoke();
        if (!HasMessage())
        {
            Destroy(gameObject);
            return;
        }
        if (animator != null && animator.HasState("NotifyPanel_Idle")) animator.Play("NotifyPanel_Idle");
        SetMessage();
    }
}
