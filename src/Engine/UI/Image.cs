/*
 * Builds textured triangles for a rectangle and hands them to the renderer, already transformed by
 * the world matrix. Image.Draw picks a shape (one quad, nine quads, a cut quad or a radial fan),
 * whose helpers append corners through V and Add to one static buffer; the colour modifier then
 * runs over the filled part before it is drawn. That buffer and its count are shared by all
 * images, so draws must run one after another and never nest. RawImage takes the same path with a
 * fixed six-corner array.
 */
using System.Numerics;

namespace Engine;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Draws a sprite (or plain colour) in its rectangle: stretched, nine-sliced, or filled as a gauge.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin = 2;
    public bool fillClockwise = true;
    public float fillAmount = 1;
    public bool preserveAspect;
    /// <summary>Divides the sprite's border when nine-slicing: above 1 makes the frame thinner.</summary>
    public float pixelsPerUnitMultiplier = 1;

    /// <summary>
    /// Reused between draws to avoid an allocation per image; it only grows, and just the first
    /// count entries belong to the current draw.
    /// </summary>
    private static UIVertex[] buffer = new UIVertex[512];
    private static int count;

    internal override void Draw(IRenderer renderer, in Matrix3x2 world, float groupAlpha)
    {
        var c = Tint(color, groupAlpha);
        if (c.a == 0) return;
        var r = transform.rect;
        // Only the drawn shape shrinks to the sprite's proportions; ModifyColors still hands the
        // modifier the whole transform.rect.
        if (preserveAspect && sprite != null) r = FitAspect(r, sprite.rect.width / sprite.rect.height);
        var uv = sprite?.uv ?? new Rect(0, 0, 1, 1);
        count = 0;
        switch (type)
        {
            // A sprite without a border, or no sprite at all, falls through to the plain quad, as
            // does a gauge filled to 1 or more.
            case ImageType.Sliced when sprite != null && (sprite.border.x + sprite.border.y + sprite.border.z + sprite.border.w) > 0:
                Sliced(world, r, sprite, c);
                break;
            case ImageType.Filled when fillAmount < 1:
                if (fillAmount <= 0) return;
                if (fillMethod == FillMethod.Radial360) Radial(world, r, uv, c);
                else Linear(world, r, uv, c);
                break;
            default:
                Quad(world, r, uv, c);
                break;
        }
        ModifyColors(buffer.AsSpan(0, count), world);
        renderer.DrawTriangles(sprite?.texture, buffer.AsSpan(0, count));
    }

    /// <summary>
    /// Largest centred rectangle of the given width over height inside r: 200 by 100 at aspect 1
    /// becomes 100 by 100, moved 50 to the right; 100 by 200 at aspect 2 becomes 100 by 50, moved
    /// up 75.
    /// </summary>
    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width / r.height > aspect) { var w = r.height * aspect; return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height); }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }

    /// <summary>
    /// Adds two triangles that share the diagonal from a to d, six corners in all, because the
    /// buffer holds a plain triangle list without indices.
    /// </summary>
    private static void Quad(in Matrix3x2 m, Rect r, Rect uv, Color32 c)
    {
        var a = V(m, r.xMin, r.yMin, uv.xMin, uv.yMin, c);
        var b = V(m, r.xMax, r.yMin, uv.xMax, uv.yMin, c);
        var d = V(m, r.xMax, r.yMax, uv.xMax, uv.yMax, c);
        var e = V(m, r.xMin, r.yMax, uv.xMin, uv.yMax, c);
        Add(a); Add(b); Add(d);
        Add(a); Add(d); Add(e);
    }

    /// <summary>
    /// Cuts the rectangle and its texture area by the same fraction, so the picture is revealed and
    /// not squeezed. At 0.25 of a 200 wide image filled from the right, x0 is xMax - 50 and the
    /// last quarter of the texture shows.
    /// </summary>
    private void Linear(in Matrix3x2 m, Rect r, Rect uv, Color32 c)
    {
        var f = Mathf.Clamp01(fillAmount);
        if (fillMethod == FillMethod.Horizontal)
        {
            var fromRight = fillOrigin == 1;
            var w = r.width * f; var uw = uv.width * f;
            var x0 = fromRight ? r.xMax - w : r.xMin; var u0 = fromRight ? uv.xMax - uw : uv.xMin;
            Quad(m, new Rect(x0, r.y, w, r.height), new Rect(u0, uv.y, uw, uv.height), c);
        }
        else
        {
            var fromTop = fillOrigin == 1;
            var h = r.height * f; var vh = uv.height * f;
            var y0 = fromTop ? r.yMax - h : r.yMin; var v0 = fromTop ? uv.yMax - vh : uv.yMin;
            Quad(m, new Rect(r.x, y0, r.width, h), new Rect(uv.x, v0, uv.width, vh), c);
        }
    }

    private void Radial(in Matrix3x2 m, Rect r, Rect uv, Color32 c)
    {
        // a fan from the centre, clipped to the rectangle; corners are added so the edge stays straight
        var start = fillOrigin switch { 0 => -90f, 1 => 0f, 3 => 180f, _ => 90f };
        // Angles grow counter-clockwise from the right, so a clockwise fill sweeps negative: a
        // quarter from the top runs from 90 to 0 degrees.
        var sweep = 360f * Mathf.Clamp01(fillAmount) * (fillClockwise ? -1 : 1);
        const int steps = 48;
        var centre = V(m, r.center.x, r.center.y, uv.center.x, uv.center.y, c);
        var prev = Edge(m, r, uv, c, start);
        var lastAngle = start;
        for (var i = 1; i <= steps; i++)
        {
            var angle = start + sweep * i / steps;
            foreach (var corner in CornerAngles(r))
            {
                // A corner inside this step splits its triangle in two; without the split, the
                // outer edge would run straight from prev to next and cut the corner off.
                if (IsBetween(corner, lastAngle, angle))
                {
                    var p = Edge(m, r, uv, c, corner);
                    Add(centre); Add(prev); Add(p);
                    prev = p;
                }
            }
            var next = Edge(m, r, uv, c, angle);
            Add(centre); Add(prev); Add(next);
            prev = next;
            lastAngle = angle;
        }
    }

    /// <summary>
    /// Directions from the centre to the four corners, in degrees from 0 to 360; a square gives 45,
    /// 135, 225 and 315.
    /// </summary>
    private static IEnumerable<float> CornerAngles(Rect r)
    {
        var a = MathF.Atan2(r.height / 2, r.width / 2) * Mathf.Rad2Deg;
        yield return a; yield return 180 - a; yield return 180 + a; yield return 360 - a;
    }

    /// <summary>
    /// Shifts the corner by whole turns to just above the lower angle before comparing, as a sweep
    /// may go below 0 or past 360: corner 315 against -50 to -40 becomes -45 and lies inside. The
    /// small margin leaves out corners that fall on a step's end, where Edge already yields the
    /// corner itself.
    /// </summary>
    private static bool IsBetween(float corner, float a, float b)
    {
        static float Norm(float x) { x %= 360; return x < 0 ? x + 360 : x; }
        var lo = Math.Min(a, b); var hi = Math.Max(a, b);
        var c = Norm(corner - lo) + lo;
        return c > lo + 1e-3f && c < hi - 1e-3f;
    }

    private static UIVertex Edge(in Matrix3x2 m, Rect r, Rect uv, Color32 c, float degrees)
    {
        var dx = MathF.Cos(degrees * Mathf.Deg2Rad);
        var dy = MathF.Sin(degrees * Mathf.Deg2Rad);
        var hw = r.width / 2; var hh = r.height / 2;
        // The ray leaves through whichever side it meets first, hence the smaller distance; a
        // direction parallel to a pair of sides never meets them and gets MaxValue instead of a
        // division by zero. For a 100 by 100 square at 45 degrees t is about 70.7, which lands on
        // the corner.
        var t = MathF.Min(MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx), MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy));
        var x = r.center.x + dx * t; var y = r.center.y + dy * t;
        var u = uv.x + (x - r.x) / r.width * uv.width;
        var v = uv.y + (y - r.y) / r.height * uv.height;
        return V(m, x, y, u, v, c);
    }

    private void Sliced(in Matrix3x2 m, Rect r, Sprite s, Color32 c)
    {
        var k = pixelsPerUnitMultiplier <= 0 ? 1 : pixelsPerUnitMultiplier;
        var b = s.border;
        float l = b.x / k, bo = b.y / k, ri = b.z / k, t = b.w / k;
        // Borders too large for the rectangle shrink together so they meet without overlapping: 40
        // and 40 in a width of 60 scale by 0.75 to 30 each, leaving no middle.
        var scaleX = l + ri > r.width ? r.width / (l + ri) : 1;
        var scaleY = bo + t > r.height ? r.height / (bo + t) : 1;
        l *= scaleX; ri *= scaleX; bo *= scaleY; t *= scaleY;
        Span<float> xs = [r.xMin, r.xMin + l, r.xMax - ri, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bo, r.yMax - t, r.yMax];
        var tw = s.texture.width; var th = s.texture.height;
        var sr = s.rect;
        // Texture cuts use the unscaled border, so a thinner frame still shows the whole border
        // art, only smaller.
        Span<float> us = [sr.xMin / tw, (sr.xMin + b.x) / tw, (sr.xMax - b.z) / tw, sr.xMax / tw];
        Span<float> vs = [sr.yMin / th, (sr.yMin + b.y) / th, (sr.yMax - b.w) / th, sr.yMax / th];
        for (var iy = 0; iy < 3; iy++)
            for (var ix = 0; ix < 3; ix++)
            {
                // Skips columns and rows without area, such as a missing border or a middle
                // squeezed to nothing.
                if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
                Quad(m, new Rect(xs[ix], ys[iy], xs[ix + 1] - xs[ix], ys[iy + 1] - ys[iy]),
                     new Rect(us[ix], vs[iy], us[ix + 1] - us[ix], vs[iy + 1] - vs[iy]), c);
            }
    }

    private static UIVertex V(in Matrix3x2 m, float x, float y, float u, float v, Color32 c)
    {
        var p = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(x, y), m);
        return new UIVertex(new Vector2(p.X, p.Y), new Vector2(u, v), c);
    }

    private static void Add(in UIVertex v)
    {
        // The resize replaces the array, so a span over buffer may only be taken once the last
        // corner is added, as Draw does.
        if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[count++] = v;
    }
}

/// <summary>Draws a whole texture in its rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    public Rect uvRect = new(0, 0, 1, 1);
    private static readonly UIVertex[] Quad = new UIVertex[6];

    internal override void Draw(IRenderer renderer, in Matrix3x2 world, float groupAlpha)
    {
        var c = Tint(color, groupAlpha);
        if (c.a == 0) return;
        var r = transform.rect;
        // A local function cannot capture an in parameter, so P reads this copy of the matrix.
        var m = world;
        UIVertex P(float x, float y, float u, float v)
        {
            var p = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(x, y), m);
            return new UIVertex(new Vector2(p.X, p.Y), new Vector2(u, v), c);
        }
        var a = P(r.xMin, r.yMin, uvRect.xMin, uvRect.yMin);
        var b = P(r.xMax, r.yMin, uvRect.xMax, uvRect.yMin);
        var d = P(r.xMax, r.yMax, uvRect.xMax, uvRect.yMax);
        var e = P(r.xMin, r.yMax, uvRect.xMin, uvRect.yMax);
        // Same two triangles as in an image's quad; all six entries are rewritten on each draw, so
        // nothing remains from the previous RawImage that used the array.
        Quad[0] = a; Quad[1] = b; Quad[2] = d; Quad[3] = a; Quad[4] = d; Quad[5] = e;
        ModifyColors(Quad, world);
        renderer.DrawTriangles(texture, Quad);
    }
}
