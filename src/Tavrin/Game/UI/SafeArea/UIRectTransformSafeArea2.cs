/*
 * Converts the safe rectangle to anchor fractions of the canvas's pixel size, reading the screen
 * afresh on each enable and layout pass.
 */
using Engine;

namespace Tavrin.Game.UI;

/// <summary>Fills exactly the screen's current safe rectangle with its own rectangle, whenever it is enabled or its size changes.</summary>
public sealed class UIRectTransformSafeArea2 : MonoBehaviour, ILayoutController
{
    private Canvas? canvas;

    public static Rect GetSafeArea() => Screen.safeArea;

    protected override void OnEnable()
    {
        if (gameObject.activeInHierarchy) Apply();
        Canvas.MarkLayoutDirty(transform);
    }

    public void SetLayout() => Apply();

    private void Apply()
    {
        canvas ??= transform.root.GetComponent<Canvas>();
        var pixels = canvas != null ? canvas.pixelSize : new Vector2(Screen.width, Screen.height);
        var safe = GetSafeArea();
        // The floor of 1 avoids dividing by zero. On a height of 1920, a safe span from 60 to 1860
        // gives anchors 0.03125 and 0.96875.
        var scale = new Vector2(1 / MathF.Max(1, pixels.x), 1 / MathF.Max(1, pixels.y));
        var t = transform;
        t.anchorMin = Vector2.Scale(safe.min, scale);
        t.anchorMax = Vector2.Scale(safe.min + safe.size, scale);
        // Without zero offsets the rectangle would overshoot or fall short of its anchors.
        t.offsetMin = Vector2.zero;
        t.offsetMax = Vector2.zero;
    }
}
