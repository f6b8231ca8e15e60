using Engine;

/// <summary>Frosts the screen over while the anchor holds the balls, and thaws it when the hold ends or a bonus view takes over.</summary>
public class AnchorFrost : MonoBehaviour
{
    public BonusAnchorView? anchor;
    public ScreenBlend? blend;
    public Color frost = Color.FromHex("#B3E5FC").WithAlpha(0.3f);
    public float blendTime = 0.35f;
    private bool frozen;

    protected override void Awake() => blend ??= GetComponent<ScreenBlend>();

    protected override void Update()
    {
        var holding = anchor != null && anchor.gameObject.activeInHierarchy && !anchor.hidden;
        if (holding == frozen || blend == null) return;
        frozen = holding;
        // the blend turns back from where it is, so a short hold thaws without a jump
        blend.Blend(0, blendTime, frost.WithAlpha(0), frost);
    }
}
