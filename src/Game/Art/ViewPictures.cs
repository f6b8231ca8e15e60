using Engine;

/// <summary>Pictures of the bonus views drawn by code: the fortune wheel, its pointer, the hammer and a curved arrow.</summary>
public static class ViewPictures
{


    private static Sprite Make(string key, int size, Func<float, float, float, Color> colorAt) => Pictures.Painted("view:" + key, size, colorAt);

    private static float Edge(float d, float pixel) => Mathf.Clamp01(0.5f - d / pixel);

    /// <summary>
    /// The wheel face: segment k covers the directions from 60 − 30k to 90 − 30k degrees (counter-clockwise
    /// from the right), so with the pointer on top segment k is shown while the wheel's rotation is in
    /// [30k, 30k + 30). A gold rim with lights and thin white borders finish it.
    /// </summary>
    public static Sprite Wheel(IReadOnlyList<Color> segmentColors, int size = 512)
    {
        var key = "wheel:" + size + ":" + string.Join(",", segmentColors);
        var count = Math.Max(1, segmentColors.Count);
        var span = 360f / count;
        var rim = Color.FromHex("#FFC83D");
        var rimDark = Color.FromHex("#C7811A");
        return Make(key, size, (x, y, px) =>
        {
            var d = MathF.Sqrt(x * x + y * y);
            var outer = Edge(d - 1 + px, px);
            if (outer <= 0) return Color.clear;
            var a = MathF.Atan2(y, x) * Mathf.Rad2Deg;
            var fromTop = 90f - a;
            fromTop -= MathF.Floor(fromTop / 360f) * 360f;
            var k = Math.Clamp((int)(fromTop / span), 0, count - 1);
            var c = segmentColors[k];
            // a little darker towards the rim and a soft sheen from the upper left
            c = Color.Lerp(c, c * 0.78f, Mathf.Clamp01((d - 0.3f) / 0.6f));
            c = Color.Lerp(c, Color.white, 0.18f * Mathf.Clamp01(1 - MathF.Sqrt((x + 0.3f) * (x + 0.3f) + (y - 0.35f) * (y - 0.35f)) / 0.6f));
            // thin white border on every segment edge
            var within = fromTop - k * span;
            var border = MathF.Min(within, span - within) * Mathf.Deg2Rad * d;
            c = Color.Lerp(c, Color.white, Edge(border - 0.006f, px) * (d > 0.16f ? 1 : 0));
            // the rim with its lights
            if (d > 0.86f)
            {
                var t = Mathf.Clamp01((d - 0.86f) / 0.14f);
                var rc = Color.Lerp(rim, rimDark, MathF.Abs(t - 0.45f) * 1.6f);
                var ring = Edge(0.865f - d, px);
                c = Color.Lerp(rc, c, ring);
                var bulbAngle = (a + 360f) % (span / 2f) - span / 4f;
                var bx = bulbAngle * Mathf.Deg2Rad * 0.93f;
                var bulb = Edge(MathF.Sqrt(bx * bx + (d - 0.93f) * (d - 0.93f)) - 0.028f, px);
                c = Color.Lerp(c, Color.FromHex("#FFFDE7"), bulb);
            }
            c.a = outer;
            return c;
        });
    }

    /// <summary>The pointer above the wheel: a rounded drop pointing down, white (tinted by the image).</summary>
    public static Sprite Pointer(int size = 128) => Make("pointer:" + size, size, (x, y, px) =>
    {
        // a disc on top merged with a triangle narrowing to the tip at the bottom
        var disc = MathF.Sqrt(x * x + (y - 0.3f) * (y - 0.3f)) - 0.55f;
        var width = 0.55f * Mathf.Clamp01((y + 0.95f) / 1.25f);
        var tri = y < 0.3f && y > -0.95f ? MathF.Abs(x) - width : 1;
        var shape = MathF.Min(disc, tri);
        var a = Edge(shape, px);
        var shade = 0.85f + 0.15f * Mathf.Clamp01(y + 0.5f);
        var dot = Edge(MathF.Sqrt(x * x + (y - 0.3f) * (y - 0.3f)) - 0.18f, px);
        var v = Mathf.Lerp(shade, 0.7f, dot);
        return new Color(v, v, v, a);
    });

    /// <summary>A cartoon mallet: a wooden handle and a red head with a shine, head at the top.</summary>
    public static Sprite Hammer(int size = 256) => Make("hammer:" + size, size, (x, y, px) =>
    {
        var head = RoundedBox(x, y - 0.5f, 0.78f, 0.3f, 0.12f);
        var handle = RoundedBox(x, y + 0.25f, 0.1f, 0.7f, 0.08f);
        var wood = Color.FromHex("#A1683A");
        var red = Color.FromHex("#E53935");
        if (head <= px)
        {
            var c = Color.Lerp(red * 0.7f, red, Mathf.Clamp01(0.5f + (y - 0.5f) * 2));
            var band = MathF.Abs(MathF.Abs(x) - 0.55f) < 0.05f ? 0.25f : 0;
            c = Color.Lerp(c, Color.FromHex("#FFD54F"), band);
            c = Color.Lerp(c, Color.white, 0.35f * Edge(RoundedBox(x + 0.15f, y - 0.66f, 0.45f, 0.05f, 0.05f), px));
            c.a = Edge(head, px);
            return c;
        }
        if (handle <= px)
        {
            var c = Color.Lerp(wood * 0.75f, wood, Mathf.Clamp01(0.5f - x * 4));
            c.a = Edge(handle, px);
            return c;
        }
        return Color.clear;
    });

    /// <summary>A curved arrow along a circle, pointing counter-clockwise: the hint to pull the wheel round.</summary>
    public static Sprite CurvedArrow(int size = 256) => Make("arrow:" + size, size, (x, y, px) =>
    {
        var d = MathF.Sqrt(x * x + y * y);
        var a = MathF.Atan2(y, x) * Mathf.Rad2Deg;
        var body = a > 10 && a < 150 ? MathF.Abs(d - 0.72f) - 0.09f : 1;
        // the head at the end of the arc (150 degrees), pointing onwards
        var hx = -0.62f; var hy = 0.36f;
        var tx = x - hx; var ty = y - hy;
        var along = tx * -0.5f + ty * -0.866f;
        var across = tx * 0.866f - ty * 0.5f;
        var head = along > -0.3f && along < 0.05f ? MathF.Abs(across) - (0.05f - along) * 0.8f : 1;
        var alpha = Edge(MathF.Min(body, head), px);
        return new Color(1, 1, 1, alpha);
    });

    private static float RoundedBox(float px, float py, float hx, float hy, float radius)
    {
        var qx = MathF.Abs(px) - (hx - radius);
        var qy = MathF.Abs(py) - (hy - radius);
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }
}
