/*
 * Fades a view's opacity: Show and Hide set the direction, and Update moves alpha each frame until
 * it reaches 1 or 0. Show also puts the view in the static activeView, through which ball picks
 * and the wheel reach the current view. Subclasses fill their content in SetupView, which Show
 * calls last, once the object is active.
 */
using System.Collections;
using Engine;

/// <summary>
/// A full-screen view that fades as a whole: the play views, the bonus views and the time-up view.
/// A faded-out view switches itself off a second later unless it is shown again.
/// </summary>
public class CanvasGameView : MonoBehaviour
{
    public enum State { None = 0, Show = 1, Hide = 2 }

    public static CanvasGameView? activeView;

    public float Speed = 2;
    protected float alpha = 1;
    private Coroutine? hideRoutine;
    protected State state = State.None;
    protected CanvasGroup? group;
    protected bool selectedItem;

    public float Alpha => alpha;
    public State ViewState => state;
    public bool SelectedItem { get => selectedItem; set => selectedItem = value; }

    protected override void Awake()
    {
        group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        alpha = group.alpha;
    }

    public void Show()
    {
        activeView = this;
        selectedItem = false;
        // A switch-off still pending from the last fade-out would otherwise deactivate the view
        // during this showing.
        if (hideRoutine != null) { StopCoroutine(hideRoutine); hideRoutine = null; }
        // Activation precedes the zeroing because a first Awake copies group.alpha into alpha.
        gameObject.SetActive(true);
        alpha = 0;
        if (group != null) group.alpha = 0;
        state = State.Show;
        SetupView();
    }

    public void Hide()
    {
        // Starts from the opacity on screen, so hiding midway through a fade-in does not jump.
        alpha = group?.alpha ?? alpha;
        state = State.Hide;
    }

    /// <summary>False while the view fades out.</summary>
    public bool IsAvailable() => state != State.Hide;

    public virtual void SetupView() { }
    public virtual void StopClock() { }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        switch (state)
        {
            case State.Show:
                // At the default Speed of 2 a full fade takes half a second.
                alpha = Mathf.Clamp01(alpha + dt * Speed);
                if (group != null) group.alpha = alpha;
                if (alpha >= 1) state = State.None;
                break;
            case State.Hide:
                alpha = Mathf.Clamp01(alpha - dt * Speed);
                if (group != null) group.alpha = alpha;
                if (alpha <= 0)
                {
                    state = State.None;
                    hideRoutine = StartCoroutine(SwitchOffLater());
                }
                break;
        }
    }

    private IEnumerator SwitchOffLater()
    {
        yield return new WaitForSeconds(1f);
        hideRoutine = null;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Another view may have taken the slot since, and its entry must stay.
        if (ReferenceEquals(activeView, this)) activeView = null;
    }
}
