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
        // while everything the last placing worked from and wrote stands, placing again writes the same values
        if (placed.Holds(parent, t, shadowY)) return;
        t.localPosition = parent.localPosition + new Vector2(0, shadowY);
        t.localRotationZ = parent.localRotationZ;
        t.localScale = parent.localScale;
        placed.Keep(parent, t, shadowY);
    }

    // the shadow's place is a function of exactly these; its own place is kept to see that nothing else moved it
    private struct Placed
    {
        private int layout;
        private float shadowY, followedTurn, ownTurn;
        private Vector2 followed, followedPivot, followedFramePivot, pivot, framePivot, own;
        private Vector3 followedScale, ownScale;

        public readonly bool Holds(RectTransform f, RectTransform o, float y) =>
            layout == RectTransform.LayoutVersion && shadowY == y
            && followed == f.anchoredPosition && followedTurn == f.localRotationZ && followedScale == f.localScale
            && own == o.anchoredPosition && ownTurn == o.localRotationZ && ownScale == o.localScale
            && followedPivot == f.pivot && pivot == o.pivot
            && followedFramePivot == (f.parent?.pivot ?? Vector2.zero) && framePivot == (o.parent?.pivot ?? Vector2.zero);

        public void Keep(RectTransform f, RectTransform o, float y)
        {
            layout = RectTransform.LayoutVersion;
            shadowY = y;
            followed = f.anchoredPosition;
            followedTurn = f.localRotationZ;
            followedScale = f.localScale;
            own = o.anchoredPosition;
            ownTurn = o.localRotationZ;
            ownScale = o.localScale;
            followedPivot = f.pivot;
            pivot = o.pivot;
            followedFramePivot = f.parent?.pivot ?? Vector2.zero;
            framePivot = o.parent?.pivot ?? Vector2.zero;
        }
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
