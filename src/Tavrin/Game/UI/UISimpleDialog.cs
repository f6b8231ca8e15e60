using Engine;

namespace Tavrin.Game.UI;

/// <summary>
/// A panel shown by switching it on, hidden through an animation whose end calls <see cref="Hide"/>,
/// and reporting back through the callback given when it was shown.
/// </summary>
public class UISimpleDialog : MonoBehaviour
{
    public Action? action;
    public Action<int>? action_x;
    public int action_value;
    public Animator? animator;
    public Dictionary<string, object>? data;
    /// <summary>The back key does not close this dialog.</summary>
    public bool DoNotClose;
    private int shownFrame = -1;

    /// <summary>The hide animation has begun: the choice made stands until the dialog is shown again.</summary>
    public bool IsClosing { get; private set; }

    public bool IsActive
    {
        get => gameObject.activeSelf;
        set => gameObject.SetActive(value);
    }

    /// <summary>Per-frame work of derived panels.</summary>
    public virtual void UpdateDialog() { }

    /// <summary>Switches the dialog off without calling back; panels override it with their closing.</summary>
    public virtual void Close() => gameObject.SetActive(false);

    /// <summary>Starts hidden, with the animator of its own object.</summary>
    public virtual void Init()
    {
        animator = GetComponent<Animator>();
        gameObject.SetActive(false);
    }

    public virtual void Show(Action? action)
    {
        this.action = action;
        gameObject.SetActive(true);
    }

    public virtual void Show(Action<int>? action)
    {
        action_x = action;
        gameObject.SetActive(true);
    }

    public virtual void Show(Dictionary<string, object>? data, Action? action)
    {
        this.data = data;
        this.action = action;
        gameObject.SetActive(true);
    }

    public virtual void Show(Dictionary<string, object>? data, Action<int>? action)
    {
        this.data = data;
        action_x = action;
        gameObject.SetActive(true);
    }

    /// <summary>Plays the show state; a dialog that cannot animate is already shown in full.</summary>
    public void ShowAnimation(string name)
    {
        if (CanAnimate(name)) animator!.Play(name);
    }

    /// <summary>
    /// Plays the hide state, whose end calls <see cref="Hide"/>. A dialog that cannot play it hides and calls back
    /// at once: nothing else would ever end it, and the caller (a paused or finished round) would wait for good.
    /// </summary>
    public void HideAnimation(string name)
    {
        if (IsClosing) return;
        IsClosing = true;
        if (CanAnimate(name)) animator!.Play(name);
        else Hide();
    }

    private bool CanAnimate(string name) => animator != null && animator.enabled && animator.HasState(name);

    /// <summary>The end of every hide animation: off, then the callbacks.</summary>
    public void Hide()
    {
        gameObject.SetActive(false);
        action?.Invoke();
        action_x?.Invoke(action_value);
    }

    // the key press that opened the dialog (the back key pausing the round) must not also close it
    protected override void OnEnable()
    {
        shownFrame = Time.frameCount;
        IsClosing = false;
    }

    protected override void Update()
    {
        if (!DoNotClose && !IsClosing && Time.frameCount != shownFrame && Input.GetKeyUp(KeyCode.Escape)) Close();
        UpdateDialog();
    }
}
