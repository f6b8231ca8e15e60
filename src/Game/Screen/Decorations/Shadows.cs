using Engine;

/// <summary>
/// A mark's shadow: where the followed rectangle is, a little lower, turned and scaled as it is; its picture
/// shows only while the mark does, so a hidden mark leaves no shadow behind.
/// </summary>
public class MarkShadow : MonoBehaviour
{
    public RectTransform? parent;
    public float shadowY = -6;
    private Graphic? picture;
    private Placed placed;

    protected override void Awake() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        if (parent == null) return;
        picture ??= GetComponent<Graphic>();
        if (picture != null)
        {
            var shown = parent.gameObject.activeInHierarchy;
            // a hidden shadow is neither drawn nor hit: it takes up the mark's place again when the mark shows
            if (!shown) SleepUntilActive(parent.gameObject);
            if (!shown && !picture.enabled) return;
            picture.enabled = shown;
        }
        var t = transform;
        // what the last placing worked from and wrote: while all of it stands, placing again writes the same values
        var from = Placed.From(parent, t, shadowY);
        if (from == placed) return;
        t.localPosition = parent.localPosition + new Vector2(0, shadowY);
        t.localRotationZ = parent.localRotationZ;
        t.localScale = parent.localScale;
        placed = Placed.From(parent, t, shadowY);
    }

    // the shadow's place is a function of exactly these, its own place last among them
    private readonly record struct Placed(
        int Layout, float ShadowY, Vector2 Followed, float FollowedTurn, Vector3 FollowedScale,
        Vector2 FollowedPivot, Vector2 FollowedFramePivot, Vector2 Pivot, Vector2 FramePivot,
        Vector2 Own, float OwnTurn, Vector3 OwnScale)
    {
        public static Placed From(RectTransform followed, RectTransform own, float shadowY) => new(
            RectTransform.LayoutVersion, shadowY, followed.anchoredPosition, followed.localRotationZ, followed.localScale,
            followed.pivot, followed.parent?.pivot ?? Vector2.zero, own.pivot, own.parent?.pivot ?? Vector2.zero,
            own.anchoredPosition, own.localRotationZ, own.localScale);
    }
}

/// <summary>
/// A card's shadow, offset from the card it follows and turned and scaled with it. The offset is measured
/// in the card's parent's units, so the shadow keeps its size when the canvas scales to the window.
/// </summary>
public class FrontCardShadow : MonoBehaviour
{
    public RectTransform? card;
    public Vector2 move;

    protected override void Update()
    {
        if (card == null) return;
        var t = transform;
        var frame = card.parent;
        // beside the card in one frame the offset in the frame's units is the move itself: no walk up the screen's transforms
        if (frame != null && ReferenceEquals(frame, t.parent)) t.localPosition = card.localPosition + move;
        else
        {
            var offset = frame is { } p ? p.TransformPoint(move) - p.TransformPoint(Vector2.zero) : move;
            t.position = card.position + offset;
        }
        t.localRotationZ = card.localRotationZ;
        t.localScale = card.localScale;
    }
}
