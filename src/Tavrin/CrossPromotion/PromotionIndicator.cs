using Engine;

namespace Tavrin.CrossPromotion;

/// <summary>The busy indicator: half a turn a second, clockwise, and shown only while it turns.</summary>
public class PromotionIndicator : MonoBehaviour
{
    public const float DegreesPerSecond = -180f;

    public Graphic? graphic;

    public bool Rotate { get; set; }

    protected override void Update()
    {
        if (graphic != null) graphic.enabled = Rotate;
        if (Rotate) transform.localRotationZ += DegreesPerSecond * Time.unscaledDeltaTime;
    }
}
