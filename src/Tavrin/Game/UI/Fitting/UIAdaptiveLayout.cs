using Engine;

namespace Tavrin.Game.UI;

/// <summary>How a placed block takes its box.</summary>
public enum BlockFit
{
    /// <summary>Scaled uniformly to the largest size that fits the box, centred in it: nothing is cut or stretched.</summary>
    Scale = 0,
    /// <summary>At the arrangement's scale, its rectangle stretched to the whole box (for backdrops and bars).</summary>
    Stretch = 1,
}

/// <summary>One block of an arrangement: where it sits in the design area and how it follows extra room.</summary>
public sealed class BlockPlacement
{
    public RectTransform? target;
    /// <summary>The block's box in the arrangement's design area, in design units, origin at the bottom left.</summary>
    public Rect box;
    /// <summary>
    /// Where the box's low and high edges go when the area has room to spare along an axis: 0 stays with the
    /// left (bottom) edge, 1 goes with the right (top) edge. Equal values move the box; different ones stretch it.
    /// </summary>
    public Vector2 slackMin = Vector2.half, slackMax = Vector2.half;
    public BlockFit fit = BlockFit.Scale;
    /// <summary>The block's own size in its units; when unset, its size the first time it is placed.</summary>
    public Vector2? natural;

    /// <summary>Sticks the box to edges of the area: −1 the low edge, 1 the high one, 0 the middle, per axis.</summary>
    public BlockPlacement Stick(float x, float y)
    {
        slackMin = slackMax = new Vector2((x + 1) / 2, (y + 1) / 2);
        return this;
    }

    /// <summary>Stretches the box along the extra room of the x and/or y axis.</summary>
    public BlockPlacement Spread(bool x, bool y)
    {
        if (x) { slackMin.x = 0; slackMax.x = 1; }
        if (y) { slackMin.y = 0; slackMax.y = 1; }
        return this;
    }
}

/// <summary>A way of laying blocks out in a design area of a given shape.</summary>
public sealed class BlockArrangement
{
    public string name = "";
    /// <summary>The design area in design units; the layout scales it uniformly into its rectangle.</summary>
    public Vector2 size = new(1080, 1920);
    public List<BlockPlacement> placements = new();

    public BlockArrangement(string name, Vector2 size)
    {
        this.name = name;
        this.size = size;
    }

    /// <summary>Places a block in the box given by its centre and size in the design area (y up).</summary>
    public BlockPlacement Place(RectTransform target, Vector2 centre, Vector2 boxSize, BlockFit fit = BlockFit.Scale)
    {
        var p = new BlockPlacement { target = target, box = new Rect(centre.x - boxSize.x / 2, centre.y - boxSize.y / 2, boxSize.x, boxSize.y), fit = fit };
        placements.Add(p);
        return p;
    }

    /// <summary>Places a block in a box measured from the design area's top edge (as portrait screens are drawn).</summary>
    public BlockPlacement PlaceFromTop(RectTransform target, float centreX, float centreFromTop, Vector2 boxSize, BlockFit fit = BlockFit.Scale) =>
        Place(target, new Vector2(size.x / 2 + centreX, size.y - centreFromTop), boxSize, fit);

    /// <summary>Of the given area, the part this arrangement fills at the scale it would take.</summary>
    public float Fill(Vector2 area, float minScale, float maxScale)
    {
        if (size.x <= 0 || size.y <= 0 || area.x <= 0 || area.y <= 0) return 0;
        var s = UIAdaptiveLayout.FitScale(area, size, minScale, maxScale);
        return MathF.Min(1, s * size.x / area.x) * MathF.Min(1, s * size.y / area.y);
    }
}

/// <summary>
/// Lays out the blocks of a screen inside its own rectangle (usually the canvas's "SafeArea" child), for any
/// shape from tall portrait to wide landscape. Each arrangement is a design area with blocks in boxes; the one
/// that fills the rectangle best is taken, scaled uniformly so it fits, and the room left along the other axis
/// goes between the blocks as their slack says. A block is scaled into its box without distortion, so a block
/// that fits its box in the design never overflows it, and blocks apart in the design never overlap.
/// Runs in the canvas's layout pass: its result depends only on the rectangle's size.
/// </summary>
public sealed class UIAdaptiveLayout : MonoBehaviour, ILayoutController
{
    public List<BlockArrangement> arrangements = new();
    public float minScale = 0.05f;
    public float maxScale = 1;

    public BlockArrangement? Current { get; private set; }
    /// <summary>Canvas units per design unit of the current arrangement.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>Called after a layout run that changed the arrangement (builders switch pieces that only one arrangement shows).</summary>
    public event Action<BlockArrangement>? arranged;

    public BlockArrangement Add(string name, Vector2 size)
    {
        var a = new BlockArrangement(name, size);
        arrangements.Add(a);
        Canvas.MarkLayoutDirty(transform);
        return a;
    }

    protected override void OnEnable() => Canvas.MarkLayoutDirty(transform);

    /// <summary>Design scale for an area: the design fits whole, within the limits.</summary>
    public static float FitScale(Vector2 area, Vector2 design, float minScale, float maxScale)
    {
        if (design.x <= 0 || design.y <= 0) return 1;
        var s = MathF.Min(area.x / design.x, area.y / design.y);
        return System.Math.Clamp(s, minScale, MathF.Max(minScale, maxScale));
    }

    /// <summary>The arrangement that fills an area best; the earlier one on a tie.</summary>
    public BlockArrangement? Choose(Vector2 area)
    {
        BlockArrangement? best = null;
        var bestFill = -1f;
        foreach (var a in arrangements)
        {
            var f = a.Fill(area, minScale, maxScale);
            if (f > bestFill + 1e-4f) { best = a; bestFill = f; }
        }
        return best;
    }

    public void SetLayout()
    {
        var area = transform.size;
        var chosen = Choose(area);
        if (chosen == null) return;
        var changed = !ReferenceEquals(chosen, Current);
        Current = chosen;
        Scale = FitScale(area, chosen.size, minScale, maxScale);
        var extra = new Vector2(MathF.Max(0, area.x - chosen.size.x * Scale), MathF.Max(0, area.y - chosen.size.y * Scale));
        // the design sits centred where its slack does not say otherwise
        foreach (var p in chosen.placements) Apply(p, Scale, extra);
        if (changed) arranged?.Invoke(chosen);
    }

    /// <summary>The box a placement takes in an area with the given scale and extra room, in area units from its bottom left.</summary>
    public static Rect BoxOf(BlockPlacement p, float scale, Vector2 extra)
    {
        ArgumentNullException.ThrowIfNull(p);
        var low = new Vector2(p.box.xMin * scale + extra.x * p.slackMin.x, p.box.yMin * scale + extra.y * p.slackMin.y);
        var high = new Vector2(p.box.xMax * scale + extra.x * p.slackMax.x, p.box.yMax * scale + extra.y * p.slackMax.y);
        return new Rect(low.x, low.y, MathF.Max(0, high.x - low.x), MathF.Max(0, high.y - low.y));
    }

    private void Apply(BlockPlacement p, float scale, Vector2 extra)
    {
        var t = p.target;
        if (t is null || !t || t.parent == null) return;
        p.natural ??= t.sizeDelta;
        var natural = new Vector2(MathF.Max(1, p.natural.Value.x), MathF.Max(1, p.natural.Value.y));
        var box = BoxOf(p, scale, extra);
        // blocks may sit under plain full-size holders (views that fade as a whole): place them through the holders
        var centre = transform.rect.min + box.center;
        var relative = 1f;
        if (t.parent != transform)
        {
            centre = t.parent.InverseTransformPoint(transform.TransformPoint(centre));
            var parentScale = t.parent.lossyScale.x;
            relative = parentScale != 0 ? transform.lossyScale.x / parentScale : 1;
        }
        t.anchorMin = t.anchorMax = Vector2.half;
        t.pivot = Vector2.half;
        t.localPosition = centre;
        if (p.fit == BlockFit.Stretch)
        {
            t.sizeDelta = box.size / scale;
            t.localScale = new Vector3(scale * relative, scale * relative, 1);
            return;
        }
        var k = MathF.Min(box.width / natural.x, box.height / natural.y) * relative;
        t.sizeDelta = natural;
        t.localScale = new Vector3(k, k, 1);
    }
}
