using Engine;

/// <summary>
/// Lets a bonus view's window grow in as the view fades in and shrink away as it fades out, gone by half-way,
/// so a closing view never lingers as a see-through ghost over the card; the dimming backdrop fades with the view.
/// </summary>
public class ViewPopOut : MonoBehaviour
{
    public RectTransform? content;
    public CanvasGroup? contentGroup;
    public float hiddenScale = 0.72f;
    private CanvasGameView? view;

    protected override void Awake() => view = GetComponentInParent<CanvasGameView>();

    protected override void LateUpdate()
    {
        if (view == null || content == null) return;
        var a = view.Alpha;
        // alpha: how much of the window shows in all, of which the view's own fade gives a
        float scale, alpha;
        switch (view.ViewState)
        {
            case CanvasGameView.State.Hide:
                var gone = Mathf.Clamp01((1 - a) * 2);
                scale = Mathf.Lerp(1, hiddenScale, gone * gone);
                alpha = a > 0 ? Mathf.Clamp01((1 - gone) / a) : 0;
                break;
            case CanvasGameView.State.Show:
                scale = Mathf.Lerp(0.9f, 1, a);
                alpha = 1;
                break;
            default:
                scale = 1;
                alpha = 1;
                break;
        }
        content.localScale = new Vector3(scale, scale, 1);
        if (contentGroup != null) contentGroup.alpha = alpha;
    }
}
