using Engine;

/// <summary>A mark's shadow: where the followed rectangle is, a little lower, turned and scaled as it is.</summary>
public class MarkShadow : MonoBehaviour
{
    public RectTransform? parent;
    public float shadowY = -6;

    protected override void Awake() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        if (parent == null) return;
        var t = transform;
        t.localPosition = parent.localPosition + new Vector2(0, shadowY);
        t.localRotationZ = parent.localRotationZ;
        t.localScale = parent.localScale;
    }
}

/// <summary>A card's shadow, offset in the world from the card it follows and turned and scaled with it.</summary>
public class FrontCardShadow : MonoBehaviour
{
    public RectTransform? card;
    public Vector2 move;

    protected override void Update()
    {
        if (card == null) return;
        var t = transform;
        t.position = card.position + move;
        t.localRotationZ = card.localRotationZ;
        t.localScale = card.localScale;
    }
}
