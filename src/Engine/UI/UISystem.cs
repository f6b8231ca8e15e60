using System.Numerics;

namespace Engine;

/// <summary>Draws the canvases in order and finds the element under the pointer.</summary>
public static class UISystem
{
    private static readonly List<Canvas> Canvases = new();
    private static readonly List<Canvas> Sorted = new();
    private static readonly Stack<Vector2> ClipStack = new();
    private static GameObject? hit;
    private static Vector2 hitPoint;

    internal static void AddCanvas(Canvas c) { if (!Canvases.Contains(c)) Canvases.Add(c); }
    internal static void RemoveCanvas(Canvas c) => Canvases.Remove(c);

    private static List<Canvas> RootCanvases()
    {
        Sorted.Clear();
        foreach (var c in Canvases)
            if (c.transform.parent == null && c.isActiveAndEnabled && c.targetTexture is null) Sorted.Add(c);
        // insertion sort keeps equal orders in creation order
        for (var i = 1; i < Sorted.Count; i++)
        {
            var x = Sorted[i];
            var j = i - 1;
            while (j >= 0 && Sorted[j].sortingOrder > x.sortingOrder) { Sorted[j + 1] = Sorted[j]; j--; }
            Sorted[j + 1] = x;
        }
        return Sorted;
    }

    /// <summary>Sizes every active root canvas, the ones that draw into textures too, and runs the layout that is due.</summary>
    public static void RefreshCanvases()
    {
        for (var i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            if (c.transform.parent == null && c.isActiveAndEnabled) c.Refresh();
        }
    }

    /// <summary>
    /// Draws every canvas and particle system by sorting order (canvases first at equal orders), through the
    /// active full-screen passes when there are any, then the immediate-mode overlays, which no pass touches.
    /// </summary>
    public static void Draw(IRenderer renderer)
    {
        renderer.SetBlend(RenderBlend.Alpha);
        DrawTargets(renderer);
        var passes = PostProcessing.ActivePasses();
        var screenPasses = passes.Count > 0 ? renderer as IScreenPassRenderer : null;
        var offScreen = screenPasses != null && screenPasses.BeginScreenPasses(passes);
        var canvases = RootCanvases();
        // every canvas first, so particles under a later canvas see this frame's layout
        foreach (var canvas in canvases) canvas.Refresh();
        var systems = SortedParticleSystems();
        var next = 0;
        foreach (var canvas in canvases)
        {
            while (next < systems.Count && systems[next].sortingOrder < canvas.sortingOrder) systems[next++].Draw(renderer);
            DrawTree(renderer, canvas.transform, Matrix3x2.Identity, 1f);
        }
        while (next < systems.Count) systems[next++].Draw(renderer);
        if (offScreen) screenPasses!.EndScreenPasses();
        GuiEvents.Repaint();
        DrawGuiCommands(renderer);
    }

    // canvases that draw into render textures, before the screen's frame begins
    private static void DrawTargets(IRenderer renderer)
    {
        if (renderer is not IRenderTargetRenderer targets) return;
        for (var i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            if (c.targetTexture is not { } rt || !rt || c.transform.parent != null || !c.isActiveAndEnabled) continue;
            if (!targets.BeginTarget(rt)) continue;
            try
            {
                c.Refresh();
                DrawTree(renderer, c.transform, Matrix3x2.Identity, 1f);
            }
            finally
            {
                targets.EndTarget();
            }
        }
    }

    private static readonly List<ParticleSystem> SortedSystems = new();

    private static List<ParticleSystem> SortedParticleSystems()
    {
        SortedSystems.Clear();
        foreach (var s in ParticleSystem.Enabled)
            if (s.particleCount > 0 && s.isActiveAndEnabled) SortedSystems.Add(s);
        for (var i = 1; i < SortedSystems.Count; i++)
        {
            var x = SortedSystems[i];
            var j = i - 1;
            while (j >= 0 && SortedSystems[j].sortingOrder > x.sortingOrder) { SortedSystems[j + 1] = SortedSystems[j]; j--; }
            SortedSystems[j + 1] = x;
        }
        return SortedSystems;
    }

    private static void DrawTree(IRenderer renderer, RectTransform t, Matrix3x2 parentWorld, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var world = t.LocalMatrix * parentWorld;
        var clip = false;
        foreach (var c in go.components)
        {
            switch (c)
            {
                case CanvasGroup { enabled: true } g:
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    break;
                case RectMask2D { enabled: true }:
                    renderer.PushClip(ScreenBounds(t, world));
                    clip = true;
                    break;
            }
        }
        if (alpha <= 0.001f) { if (clip) renderer.PopClip(); return; }
        foreach (var c in go.components)
            if (c is Graphic { enabled: true } graphic) graphic.Draw(renderer, world, alpha);
        var children = t.children;
        for (var i = 0; i < children.Count; i++) DrawTree(renderer, children[i], world, alpha);
        if (clip) renderer.PopClip();
    }

    private static Rect ScreenBounds(RectTransform t, in Matrix3x2 world)
    {
        var r = t.rect;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        Span<System.Numerics.Vector2> pts = [new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMax, r.yMax), new(r.xMin, r.yMax)];
        foreach (var p in pts)
        {
            var q = System.Numerics.Vector2.Transform(p, world);
            minX = MathF.Min(minX, q.X); minY = MathF.Min(minY, q.Y);
            maxX = MathF.Max(maxX, q.X); maxY = MathF.Max(maxY, q.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    private static void DrawGuiCommands(IRenderer renderer)
    {
        if (GUI.Commands.Count == 0) return;
        // higher depth first, so lower depths end on top
        var list = GUI.Commands.OrderByDescending(c => c.depth).ThenBy(c => c.order).ToList();
        Span<UIVertex> quad = stackalloc UIVertex[6];
        foreach (var cmd in list)
        {
            var r = cmd.screenRect;
            Color32 c = cmd.color;
            // GUI rectangles are top-left based, y down
            float x0 = r.x, x1 = r.x + r.width, y0 = Screen.height - r.y - r.height, y1 = Screen.height - r.y;
            var a = new UIVertex(new Vector2(x0, y0), new Vector2(0, 0), c);
            var b = new UIVertex(new Vector2(x1, y0), new Vector2(1, 0), c);
            var d = new UIVertex(new Vector2(x1, y1), new Vector2(1, 1), c);
            var e = new UIVertex(new Vector2(x0, y1), new Vector2(0, 1), c);
            quad[0] = a; quad[1] = b; quad[2] = d; quad[3] = a; quad[4] = d; quad[5] = e;
            renderer.DrawTriangles(cmd.texture, quad);
        }
    }

    /// <summary>The topmost element that takes pointer events at a screen point, in drawing order.</summary>
    public static GameObject? Raycast(Vector2 screenPoint)
    {
        hit = null;
        hitPoint = screenPoint;
        var canvases = RootCanvases();
        foreach (var canvas in canvases) canvas.Refresh();
        // the topmost target is the last one in drawing order: walking that order backwards, the first one found is it
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var t = canvases[i].transform;
            if (RaycastTree(t, Matrix3x2.Identity, t.ParentSize(), true)) break;
        }
        return hit;
    }

    // the parent's size comes down the walk, so each rectangle is measured once rather than once per descendant;
    // children are looked at last first and before their parent, so the walk stops at the first target it finds
    private static bool RaycastTree(RectTransform t, Matrix3x2 parentWorld, Vector2 parentSize, bool blocks)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return false;
        var world = t.LocalMatrixWithin(parentSize) * parentWorld;
        var size = t.SizeWithin(parentSize);
        foreach (var c in go.components)
        {
            if (c is CanvasGroup { enabled: true } g)
            {
                if (!g.blocksRaycasts || !g.interactable) blocks = false;
                else if (g.ignoreParentGroups) blocks = true;
            }
            else if (c is RectMask2D { enabled: true } && !Contains(t, size, world, hitPoint)) return false;
        }
        var children = t.children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (RaycastTree(children[i], world, size, blocks)) return true;
        if (!blocks) return false;
        foreach (var c in go.components)
        {
            if (c is Graphic { enabled: true, raycastTarget: true } && Contains(t, size, world, hitPoint))
            {
                hit = go;
                return true;
            }
        }
        return false;
    }

    private static bool Contains(RectTransform t, Vector2 size, in Matrix3x2 world, Vector2 p)
    {
        if (!Matrix3x2.Invert(world, out var inv)) return false;
        var q = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(p.x, p.y), inv);
        var r = new Rect(-size.x * t.pivot.x, -size.y * t.pivot.y, size.x, size.y);
        return q.X >= r.xMin && q.X <= r.xMax && q.Y >= r.yMin && q.Y <= r.yMax;
    }

    internal static void Reset()
    {
        Canvases.Clear();
        Sorted.Clear();
        SortedSystems.Clear();
        ClipStack.Clear();
        hit = null;
    }
}
