using Engine;

namespace Tavrin.Game.UI;

/// <summary>Logs how the safe rectangle's height compares with a content rectangle's; it changes nothing.</summary>
public sealed class UISafeAreaFitter : MonoBehaviour
{
    public RectTransform? contentRect;

    public static Rect GetSafeArea() => Screen.safeArea;

    protected override void Start()
    {
        Debug.Log("UISafeAreaFitter.Start()");
        StartCoroutine(LogScale());
    }

    private System.Collections.IEnumerator LogScale()
    {
        yield return new WaitForEndOfFrame();
        var height = contentRect != null ? contentRect.sizeDelta.y : 0;
        Debug.Log("Scale: " + (GetSafeArea().height / height).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
