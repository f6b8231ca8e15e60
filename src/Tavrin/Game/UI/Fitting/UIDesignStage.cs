using Engine;

namespace Tavrin.Game.UI;

/// <summary>
/// Gives its children a stage of a designed size (for example a portrait screen of 1080 × 1920) that fits its
/// parent: scaled uniformly so the whole design shows, and stretched along the axis with room to spare, so
/// children anchored to an edge follow the parent's edges and centred ones stay centred. Put it on a child
/// of the canvas's "SafeArea" and build portrait content under it as if the screen had the designed size.
/// </summary>
public sealed class UIDesignStage : MonoBehaviour, ILayoutController
{
    public Vector2 designSize = new(1080, 1920);
    /// <summary>The design taken when the stage's room is wider than tall; unset, the one design serves both.</summary>
    public Vector2? landscapeSize;
    public float minScale = 0.05f;
    /// <summary>Above 1 the design grows on large screens; 1 keeps it at canvas size.</summary>
    public float maxScale = 1;

    public float Scale { get; private set; } = 1;

    protected override void OnEnable() => Canvas.MarkLayoutDirty(transform);

    public void SetLayout()
    {
        var t = transform;
        var parent = t.ParentSize();
        var design = landscapeSize is { } wide && parent.x > parent.y ? wide : designSize;
        Scale = UIAdaptiveLayout.FitScale(parent, design, minScale, maxScale);
        t.anchorMin = Vector2.zero;
        t.anchorMax = Vector2.zero;
        t.pivot = Vector2.half;
        t.anchoredPosition = parent / 2;
        t.sizeDelta = parent / Scale;
        t.localScale = new Vector3(Scale, Scale, 1);
    }
}
