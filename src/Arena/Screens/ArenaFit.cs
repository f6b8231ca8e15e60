using Engine;

namespace Arena;

/// <summary>
/// Anchors its rectangle (a child that fills the canvas) to the screen's safe rectangle, so the platform's
/// screens keep clear of notches and bars. Runs in the canvas's layout pass, which follows every change of
/// the window's size or safe area.
/// </summary>
public sealed class ArenaSafeArea : MonoBehaviour, ILayoutController
{
    protected override void OnEnable() => Engine.Canvas.MarkLayoutDirty(transform);

    public void SetLayout()
    {
        var canvas = transform.root.GetComponent<Engine.Canvas>();
        var pixels = canvas != null ? canvas.pixelSize : new Vector2(Screen.width, Screen.height);
        var safe = Screen.safeArea;
        float w = MathF.Max(1, pixels.x), h = MathF.Max(1, pixels.y);
        var t = transform;
        t.anchorMin = new Vector2(safe.x / w, safe.y / h);
        t.anchorMax = new Vector2((safe.x + safe.width) / w, (safe.y + safe.height) / h);
        t.offsetMin = Vector2.zero;
        t.offsetMax = Vector2.zero;
    }
}

/// <summary>One way of placing a screen's blocks in a design area: boxes by their centres, y up, origin in the middle.</summary>
public sealed class ArenaArrangement
{
    public string name;
    public Vector2 size;
    public readonly List<(RectTransform target, Vector2 centre, Vector2 box)> places = new();

    public ArenaArrangement(string name, Vector2 size)
    {
        this.name = name;
        this.size = size;
    }

    public ArenaArrangement Place(RectTransform target, Vector2 centre, Vector2 box)
    {
        places.Add((target, centre, box));
        return this;
    }

    /// <summary>The share of an area this arrangement covers once scaled to fit it (at most its design size).</summary>
    public float Fill(Vector2 area, float maxScale = 1)
    {
        if (area.x <= 0 || area.y <= 0) return 0;
        var s = ArenaLayout.FitScale(area, size, maxScale);
        return MathF.Min(1, s * size.x / area.x) * MathF.Min(1, s * size.y / area.y);
    }
}

/// <summary>
/// Lays a platform screen's blocks out in its rectangle (the canvas's safe area): of its arrangements, the one
/// that fills the rectangle best, scaled uniformly to fit and centred. Each block is scaled into its box without
/// distortion, so blocks whose boxes are apart never overlap and round things stay round. Put buttons inside a
/// still block: a pressed button scales itself.
/// </summary>
public sealed class ArenaLayout : MonoBehaviour, ILayoutController
{
    public readonly List<ArenaArrangement> arrangements = new();
    /// <summary>Above 1 the design grows past its canvas size where there is room (dialogs on wide screens).</summary>
    public float maxScale = 1;
    private readonly Dictionary<RectTransform, Vector2> natural = new();

    public ArenaArrangement? Current { get; private set; }

    public ArenaArrangement Add(string name, Vector2 size)
    {
        var a = new ArenaArrangement(name, size);
        arrangements.Add(a);
        Engine.Canvas.MarkLayoutDirty(transform);
        return a;
    }

    protected override void OnEnable() => Engine.Canvas.MarkLayoutDirty(transform);

    public static float FitScale(Vector2 area, Vector2 design, float maxScale = 1) =>
        design.x <= 0 || design.y <= 0 ? 1 : Math.Clamp(MathF.Min(area.x / design.x, area.y / design.y), 0.05f, MathF.Max(0.05f, maxScale));

    public void SetLayout()
    {
        var area = transform.size;
        ArenaArrangement? best = null;
        var bestFill = -1f;
        foreach (var a in arrangements)
        {
            var f = a.Fill(area, maxScale);
            if (f > bestFill + 1e-4f) { best = a; bestFill = f; }
        }
        if (best == null) return;
        Current = best;
        var scale = FitScale(area, best.size, maxScale);
        var middle = transform.rect.center;
        foreach (var (target, centre, box) in best.places)
        {
            if (target is null || !target || target.parent != transform) continue;
            if (!natural.TryGetValue(target, out var own)) natural[target] = own = target.sizeDelta;
            var k = scale * MathF.Min(box.x / MathF.Max(1, own.x), box.y / MathF.Max(1, own.y));
            target.anchorMin = target.anchorMax = Vector2.half;
            target.pivot = Vector2.half;
            target.sizeDelta = own;
            target.localPosition = middle + centre * scale;
            target.localScale = new Vector3(k, k, 1);
        }
    }
}
