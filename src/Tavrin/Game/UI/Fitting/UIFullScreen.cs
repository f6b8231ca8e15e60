using Engine;

namespace Tavrin.Game.UI;

/// <summary>
/// Stretches a rectangle over its whole canvas, whatever the rectangles above it: a dimming backdrop inside a
/// dialog that sits in the safe area still covers the notch and the bars, and swallows taps there too.
/// </summary>
public sealed class UIFullScreen : MonoBehaviour, ILayoutController
{
    private static readonly Vector3[] Corners = new Vector3[4];

    protected override void OnEnable() => Canvas.MarkLayoutDirty(transform);

    public void SetLayout()
    {
        var t = transform;
        var parent = t.parent;
        if (parent == null) return;
        t.root.GetWorldCorners(Corners);
        var low = parent.InverseTransformPoint(new Vector2(Corners[0].x, Corners[0].y));
        var high = parent.InverseTransformPoint(new Vector2(Corners[2].x, Corners[2].y));
        var min = new Vector2(MathF.Min(low.x, high.x), MathF.Min(low.y, high.y));
        var max = new Vector2(MathF.Max(low.x, high.x), MathF.Max(low.y, high.y));
        t.anchorMin = t.anchorMax = Vector2.half;
        t.pivot = Vector2.half;
        t.localRotationZ = 0;
        t.localScale = Vector3.one;
        t.sizeDelta = max - min;
        t.localPosition = (min + max) / 2;
    }
}
