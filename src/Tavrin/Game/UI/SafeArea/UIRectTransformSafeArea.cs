/*
 * Reads the safe rectangle once in Awake and turns it into anchors at once, so later screen
 * changes are not followed.
 */
using Engine;

namespace Tavrin.Game.UI;

/// <summary>Anchors its own rectangle to the safe rectangle recorded when it was created, measured against the screen.</summary>
public sealed class UIRectTransformSafeArea : MonoBehaviour
{
    public bool ApplyAfterEndOfFrame;
    private Rect safeArea;

    public RectTransform rectTransformRef => transform;
    public bool IsReady { get; private set; }

    public static Rect GetSafeArea() => Screen.safeArea;

    protected override void Awake()
    {
        safeArea = GetSafeArea();
        ApplySafeArea();
        // The second pass reuses the recorded rectangle but divides by the screen size at the end
        // of the frame. IsReady becomes true only on this path.
        if (ApplyAfterEndOfFrame) StartCoroutine(ApplyLater());
    }

    private System.Collections.IEnumerator ApplyLater()
    {
        yield return new WaitForEndOfFrame();
        ApplySafeArea();
        IsReady = true;
    }

    private void ApplySafeArea()
    {
        Debug.Log("UIRectTransformSafeArea.ApplySafeArea() - rect: " + safeArea);
        SafeAreaMath.Anchor(transform, safeArea, new Vector2(Screen.width, Screen.height));
    }
}
