/*
 * Adds up both axes at once from the children's layout elements; Awake does this a single time, so
 * later changes need a call to Resize.
 */
using Engine;

namespace Tavrin.Game.UI;

/// <summary>Sizes a container, when created, to the sum of its direct children's preferred sizes.</summary>
public sealed class UIRectTransformAutoSize : MonoBehaviour
{
    public bool autoSizeWidth = true;
    public bool autoSizeHeight = true;

    protected override void Awake() => Resize();

    public void Resize()
    {
        var t = transform;
        float width = 0, height = 0;
        foreach (var child in t.Children)
        {
            if (child.GetComponent<LayoutElement>() is not { } e) continue;
            // A negative preferred size counts as zero and cannot shrink the sum.
            width += MathF.Max(0, e.preferredWidth);
            height += MathF.Max(0, e.preferredHeight);
        }
        var current = t.size;
        var wanted = new Vector2(autoSizeWidth ? width : current.x, autoSizeHeight ? height : current.y);
        // Adding the difference keeps stretched anchors right: size 700 with delta -100, wanted
        // 500, gives delta -300.
        t.sizeDelta += wanted - current;
    }
}
