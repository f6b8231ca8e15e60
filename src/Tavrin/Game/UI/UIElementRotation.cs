using Engine;

namespace Tavrin.Game.UI;

/// <summary>Turns its rectangle about the screen axis at a steady speed.</summary>
public class UIElementRotation : MonoBehaviour
{
    /// <summary>Degrees per second.</summary>
    public float RotateSpeed;
    private RectTransform? rect;

    protected override void Awake() => rect = rectTransform;

    protected override void Update()
    {
        if (rect == null) return;
        rect.localRotationZ += RotateSpeed * Time.deltaTime;
    }
}
