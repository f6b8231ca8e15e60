using Engine;

namespace Tavrin.Game.UI;

/// <summary>The mapping the safe-area components share: a safe rectangle in pixels to anchors in a reference size.</summary>
public static class SafeAreaMath
{
    public static (Vector2 min, Vector2 max) Anchors(Rect safe, Vector2 reference)
    {
        float w = MathF.Max(1, reference.x), h = MathF.Max(1, reference.y);
        return (new Vector2(safe.x / w, safe.y / h), new Vector2((safe.x + safe.width) / w, (safe.y + safe.height) / h));
    }

    /// <summary>Sets a rectangle's anchors to a safe rectangle in a reference size in pixels.</summary>
    public static void Anchor(RectTransform t, Rect safe, Vector2 reference)
    {
        ArgumentNullException.ThrowIfNull(t);
        (t.anchorMin, t.anchorMax) = Anchors(safe, reference);
    }

    /// <summary>The pixel size of the canvas that holds a rectangle (the screen's without one).</summary>
    public static Vector2 CanvasPixelSize(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        var canvas = c.transform.root.GetComponent<Canvas>();
        return canvas != null ? canvas.pixelSize : new Vector2(Screen.width, Screen.height);
    }

    public static bool Same(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;

    /// <summary>The child named "SafeArea", when it has a rectangle.</summary>
    public static RectTransform? SafeAreaChild(Component c) => c.transform.Find("SafeArea");
}
