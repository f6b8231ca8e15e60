using Engine;

namespace Game.Tests.Fitting;

/// <summary>
/// What every screen must show on a window of any shape: its buttons and texts inside the safe rectangle, no
/// button over another, every button large enough and taking its own taps, and nothing drawn out of shape.
/// </summary>
public static class ScreenFit
{
    /// <summary>The window shapes of the tests, portrait and landscape, with and without a notch.</summary>
    public static TheoryData<int, int, bool> Windows()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (var (w, h) in new[] { (720, 1280), (1080, 1920), (1280, 720), (1920, 1080), (1024, 768), (2560, 1080) })
        {
            data.Add(w, h, false);
            data.Add(w, h, true);
        }
        return data;
    }

    /// <summary>A phone's notch and bars: on top and below in portrait, at the sides and below in landscape.</summary>
    public static SafeInsets Notch(int w, int h) => h > w ? new SafeInsets(0, 90, 0, 40) : new SafeInsets(80, 0, 80, 30);

    /// <summary>Smallest side of a button on screen, in pixels: a comfortable target for a mouse or a finger.</summary>
    public const float MinButton = 40;

    public static void Shape(HeadlessHost host, int w, int h, bool notch)
    {
        host.Resize(w, h);
        host.SetSafeArea(notch ? Notch(w, h) : SafeInsets.None);
    }

    public static Rect ScreenRect(RectTransform t)
    {
        var c = new Vector3[4];
        t.GetWorldCorners(c);
        float x0 = MathF.Min(c[0].x, c[2].x), x1 = MathF.Max(c[0].x, c[2].x), y0 = MathF.Min(c[0].y, c[2].y), y1 = MathF.Max(c[0].y, c[2].y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 1 && inner.yMin >= outer.yMin - 1 && inner.xMax <= outer.xMax + 1 && inner.yMax <= outer.yMax + 1;

    public static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 1 && b.xMin < a.xMax - 1 && a.yMin < b.yMax - 1 && b.yMin < a.yMax - 1;

    private static IEnumerable<RectTransform> Tree(RectTransform t)
    {
        if (!t.gameObject.activeInHierarchy) yield break;
        yield return t;
        foreach (var c in t.Children)
            foreach (var d in Tree(c))
                yield return d;
    }

    private static bool IsUnder(RectTransform t, RectTransform ancestor)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>The mask that clips an element (a scrolled list or paged view), if any.</summary>
    private static RectTransform? Mask(RectTransform t)
    {
        for (var p = t.parent; p != null; p = p.parent)
            if (p.GetComponent<RectMask2D>() != null) return p;
        return null;
    }

    /// <summary>Elements on screen: outside a mask that clips them away they are not shown.</summary>
    private static bool Shown(RectTransform t) => Mask(t) is not { } mask || Overlap(ScreenRect(t), ScreenRect(mask));

    /// <summary>Checks a screen's subtree as it is laid out now; <paramref name="what"/> names the case in messages.</summary>
    public static void Check(RectTransform root, string what)
    {
        Canvas.ForceUpdateCanvases();
        var safe = Engine.Screen.safeArea;
        var shown = Tree(root).Where(Shown).ToList();
        foreach (var mask in shown.Where(t => t.GetComponent<RectMask2D>() != null))
            Assert.True(Inside(ScreenRect(mask), safe), $"{what}: the clipped view {mask.gameObject.name} {ScreenRect(mask)} leaves the safe area {safe}");
        var buttons = shown.Where(t => t.GetComponent<Button>() != null || t.GetComponent<Slider>() != null).ToList();
        var texts = shown.Where(t => t.GetComponent<Text>() != null).ToList();
        Assert.NotEmpty(texts);

        foreach (var t in buttons.Concat(texts).Where(t => Mask(t) == null))
            Assert.True(Inside(ScreenRect(t), safe), $"{what}: {t.gameObject.name} {ScreenRect(t)} leaves the safe area {safe}");
        for (var i = 0; i < buttons.Count; i++)
        {
            var a = ScreenRect(buttons[i]);
            Assert.True(MathF.Min(a.width, a.height) >= MinButton, $"{what}: {buttons[i].gameObject.name} is only {a.width}x{a.height}");
            for (var j = i + 1; j < buttons.Count; j++)
            {
                if (IsUnder(buttons[i], buttons[j]) || IsUnder(buttons[j], buttons[i])) continue;
                Assert.False(Overlap(a, ScreenRect(buttons[j])), $"{what}: {buttons[i].gameObject.name} {a} covers {buttons[j].gameObject.name} {ScreenRect(buttons[j])}");
            }
            // nothing lies over a button where it would be tapped
            var hit = UISystem.Raycast(a.center);
            Assert.True(hit != null && IsUnder(hit.transform, buttons[i]), $"{what}: a tap on {buttons[i].gameObject.name} lands on {hit?.name ?? "nothing"}");
        }
        // scaled alike both ways, so round things stay round
        foreach (var t in shown.Where(t => t.GetComponent<Graphic>() != null))
            Assert.True(MathF.Abs(MathF.Abs(t.lossyScale.x) - MathF.Abs(t.lossyScale.y)) < 1e-3f, $"{what}: {t.gameObject.name} is drawn out of shape {t.lossyScale}");
    }

    /// <summary>A backdrop that reaches every edge of the window.</summary>
    public static void Covers(RectTransform backdrop, int w, int h)
    {
        var r = ScreenRect(backdrop);
        Assert.True(r.xMin <= 0.5f && r.yMin <= 0.5f && r.xMax >= w - 0.5f && r.yMax >= h - 0.5f, $"the backdrop {r} leaves the {w}x{h} window bare");
    }
}
