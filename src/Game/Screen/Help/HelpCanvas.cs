using Engine;
using Tavrin.Game.UI;

/// <summary>
/// The how-to-play overlay: fades in over a second, shows the tutorial pages, and fades out over a second
/// when it is closed (the last page's next, skip, the back key), then runs the opener's action. It moves
/// in unscaled frame time, so a round that opened it replays alike from its input log.
/// </summary>
public class HelpCanvas : MonoBehaviour, UIEventListener
{
    public static HelpCanvas? Instance { get; private set; }

    public TutorialManager? tutorialManager;
    public Action? callback;
    public CanvasGroup? canvasGroup;
    /// <summary>What lies behind the overlay: off while it is fully shown, on again as it starts to close.</summary>
    public GameObject?[] activateObjects = [];
    /// <summary>The overlay should be shown.</summary>
    public bool show;
    /// <summary>The overlay has been fully shown and not yet faded out.</summary>
    public bool visible;

    private int shownFrame = -1;

    protected override void Awake()
    {
        Instance = this;
        canvasGroup ??= GetComponent<CanvasGroup>();
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // while it is open the overlay is the UI's last listener, so a scene under it does not act on the back key too
    protected override void OnEnable()
    {
        if (UIManager.Exists) UIManager.Instance.AddEventListener(this);
    }

    protected override void OnDisable()
    {
        if (UIManager.Exists) UIManager.Instance.RemoveEventListener(this);
    }

    public void OnEvent(Event e)
    {
        if (e.type == EventType.KeyUp && e.keyCode == KeyCode.Escape) e.Use();
    }

    /// <summary>Opens the overlay on its first page; the action runs once it has faded out again.</summary>
    public void Show(Action? callback)
    {
        // an opener still waiting (the overlay was fading out) is not forgotten: both actions run, in turn
        var waiting = this.callback;
        this.callback = waiting == null ? callback : waiting + callback;
        show = true;
        visible = false;
        SetAlpha(0);
        shownFrame = Time.frameCount;
        gameObject.SetActive(true);
        tutorialManager?.Reset();
        tutorialManager?.ShowPopup(0);
    }

    /// <summary>Closes the overlay from wherever its fade stands.</summary>
    public void Hide()
    {
        ActiveObjects(true);
        show = false;
        // closing during the fade-in fades out from there, so the action always runs
        visible = true;
    }

    public void PrevTutorialPage()
    {
        PanelFx.Tap();
        PanelFx.Sound("button");
        if (tutorialManager != null && tutorialManager.HasPrev()) tutorialManager.Prev();
    }

    public void NextTutorialPage()
    {
        PanelFx.Tap();
        PanelFx.Sound("button");
        if (tutorialManager != null && tutorialManager.HasNext()) tutorialManager.Next();
        else Hide();
    }

    public void SkipTutorial()
    {
        PanelFx.Tap();
        PanelFx.Sound("button");
        Hide();
    }

    public void ActiveObjects(bool active)
    {
        foreach (var go in activateObjects)
            if (go != null) go.SetActive(active);
    }

    protected override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        if (show)
        {
            if (Input.GetKeyUp(KeyCode.Escape) && Time.frameCount != shownFrame)
            {
                Hide();
                return;
            }
            if (visible) return;
            SetAlpha(Alpha + dt);
            if (Alpha < 1) return;
            visible = true;
            ActiveObjects(false);
            return;
        }
        if (!visible) return;
        SetAlpha(Alpha - dt);
        if (Alpha > 0) return;
        visible = false;
        gameObject.SetActive(false);
        tutorialManager?.Reset();
        var done = callback;
        callback = null;
        done?.Invoke();
    }

    public float Alpha => canvasGroup != null ? canvasGroup.alpha : (visible ? 1 : 0);

    private void SetAlpha(float alpha)
    {
        if (canvasGroup != null) canvasGroup.alpha = Mathf.Clamp01(alpha);
    }
}
