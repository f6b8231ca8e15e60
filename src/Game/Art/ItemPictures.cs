/*
 * Builds the item sprites from small painter functions that Make hands, under a key, to
 * Pictures.Painted. Apart from Glow, a painter starts with Badge and then lays layer after layer
 * over the colour c, so a later statement hides an earlier one. A layer is a signed distance from
 * Circle, Box, Capsule or Polygon, which Cover turns into an alpha and Over blends in. Distances
 * can be combined before painting: MathF.Min joins shapes, MathF.Max intersects them, and
 * subtracting a number grows them.
 */
using Engine;

/// <summary>
/// The power-up item pictures, drawn by code in colour: each is a bright badge with a bold glyph, so the
/// items read at a glance at about a hundred pixels. Shapes are distance fields painted back to front.
/// </summary>
public static class ItemPictures
{
    private const int Size = 128;
    private static readonly Color Ink = Color.FromHex("#1B1B2F");

    /// <summary>A painter: (x, y) in [−1, 1] with y up and the pixel width, returning the colour there.</summary>
    private delegate Color Paint(float x, float y, float px);

    private static Sprite Make(string key, Paint paint) => Pictures.Painted("item:" + key, Size, (x, y, px) => paint(x, y, px));

    // ---- distance fields (negative inside)

    private static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>
    /// hw and hh are half sizes that already include the rounding, so round must not exceed the
    /// smaller of them. The angle is in radians and turns the box counter-clockwise about its own
    /// centre.
    /// </summary>
    private static float Box(float x, float y, float cx, float cy, float hw, float hh, float round = 0, float angle = 0)
    {
        x -= cx; y -= cy;
        if (angle != 0)
        {
            var c = MathF.Cos(-angle); var s = MathF.Sin(-angle);
            (x, y) = (x * c - y * s, x * s + y * c);
        }
        var qx = MathF.Abs(x) - hw + round;
        var qy = MathF.Abs(y) - hh + round;
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        // One of the first two terms is zero: outside is the distance beyond the inner core, the
        // other the negative depth within it. For half sizes 0.7 by 0.2 and round 0.12, the point
        // (0.7, 0) gives qx 0.12 and qy −0.08, so 0.12 + 0 − 0.12 = 0, right on the edge.
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - round;
    }

    private static float Capsule(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        // h is the share of the way from a to b nearest to the point; clamping it makes the ends
        // round. The ends must differ, or this divides zero by zero.
        var h = Mathf.Clamp01((pax * bax + pay * bay) / (bax * bax + bay * bay));
        var dx = pax - bax * h; var dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>
    /// p lists the corners as x, y pairs in either winding; the last corner joins the first,
    /// because j starts at n − 1. Neighbouring corners must differ, since the squared edge length
    /// is a divisor.
    /// </summary>
    private static float Polygon(float x, float y, params float[] p)
    {
        var n = p.Length / 2;
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float xi = p[2 * i], yi = p[2 * i + 1], xj = p[2 * j], yj = p[2 * j + 1];
            float ex = xj - xi, ey = yj - yi, wx = x - xi, wy = y - yi;
            var h = Mathf.Clamp01((wx * ex + wy * ey) / (ex * ex + ey * ey));
            var dx = wx - ex * h; var dy = wy - ey * h;
            d = MathF.Min(d, dx * dx + dy * dy);
            // Even-odd test: an edge crossed by a ray to the right flips inside, which also works
            // for concave shapes such as the bolt. The first half is false for a level edge, so yj
            // − yi is never zero in the division.
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return (inside ? -1 : 1) * MathF.Sqrt(d);
    }

    /// <summary>
    /// Gives 1 from half a pixel inside the edge, 0.5 on it and 0 from half a pixel outside.
    /// Callers that pass a multiple of px widen this ramp, which is how the highlights get their
    /// blur.
    /// </summary>
    private static float Cover(float d, float px) => Mathf.Clamp01(0.5f - d / px);

    /// <summary>Paints a colour over <paramref name="c"/> where the shape is, with a smooth edge.</summary>
    private static Color Over(Color c, float d, float px, Color top)
    {
        var a = Cover(d, px) * top.a;
        if (a <= 0) return c;
        var outA = a + c.a * (1 - a);
        if (outA <= 0) return c;
        // Alpha is not premultiplied, so the weighted sum is divided by the resulting alpha.
        return new Color(
            (top.r * a + c.r * c.a * (1 - a)) / outA,
            (top.g * a + c.g * c.a * (1 - a)) / outA,
            (top.b * a + c.b * c.a * (1 - a)) / outA,
            outA);
    }

    /// <summary>A shape with a dark outline round it.</summary>
    private static Color Outlined(Color c, float d, float px, Color fill, float outline = 0.05f) =>
        Over(Over(c, d - outline, px, Ink), d, px, fill);

    /// <summary>The round badge every item stands on: a dark rim, a coloured face lit from the top left.</summary>
    private static Color Badge(float x, float y, float px, Color face)
    {
        var c = Color.clear;
        var d = MathF.Sqrt(x * x + y * y);
        c = Over(c, d - 0.98f, px, Ink.WithAlpha(0.9f));
        // Light is 0.5 in the centre, 0.92 at (−0.7, 0.7) and 0.08 at (0.7, −0.7).
        var light = Mathf.Clamp01(0.5f + 0.5f * (y - x) * 0.6f);
        var shaded = Color.Lerp(UiExtra.Shade(face, 0.8f), UiExtra.Tint(face, 0.25f), light);
        c = Over(c, d - 0.9f, px, shaded);
        // a gloss across the top
        c = Over(c, Circle(x, y, -0.1f, 0.95f, 0.75f) + 0f, px * 6, Color.white.WithAlpha(0.18f * Cover(d - 0.86f, px)));
        return c;
    }

    /// <summary>
    /// The cabin goes on before the body, so that the body hides its lower edge; the windows and
    /// wheels must come after both. The headlamp at the right makes the car face right, with the
    /// speed lines behind it.
    /// </summary>
    public static Sprite Car() => Make("item:car", (x, y, px) =>
    {
        var c = Badge(x, y, px, Color.FromHex("#29B6F6"));
        var red = Color.FromHex("#F4433A");
        c = Outlined(c, Box(x, y, 0.02f, 0.18f, 0.36f, 0.22f, 0.16f), px, red);
        c = Outlined(c, Box(x, y, 0, -0.08f, 0.7f, 0.2f, 0.12f), px, red);
        c = Over(c, Box(x, y, -0.12f, 0.2f, 0.13f, 0.12f, 0.05f), px, Color.FromHex("#B3E5FC"));
        c = Over(c, Box(x, y, 0.17f, 0.2f, 0.13f, 0.12f, 0.05f), px, Color.FromHex("#B3E5FC"));
        c = Over(c, Box(x, y, 0.62f, -0.04f, 0.06f, 0.05f, 0.02f), px, Color.FromHex("#FFF59D"));
        foreach (var wx in new[] { -0.4f, 0.4f })
        {
            c = Outlined(c, Circle(x, y, wx, -0.3f, 0.17f), px, Color.FromHex("#263238"), 0.03f);
            c = Over(c, Circle(x, y, wx, -0.3f, 0.07f), px, Color.FromHex("#CFD8DC"));
        }
        // speed lines
        for (var i = 0; i < 3; i++)
            c = Over(c, Capsule(x, y, -0.86f, 0.14f - i * 0.14f, -0.76f + i * 0.03f, 0.14f - i * 0.14f, 0.025f), px, Color.white.WithAlpha(0.9f));
        return c;
    });

    /// <summary>
    /// The ears come first so that the head covers their bases. The ears, cheeks and eyes are
    /// mirrored by changing the sign of x, so a change to one side needs the same on the other.
    /// </summary>
    public static Sprite Fox() => Make("item:fox", (x, y, px) =>
    {
        var c = Badge(x, y, px, Color.FromHex("#66BB6A"));
        var orange = Color.FromHex("#FF8F00");
        c = Outlined(c, Polygon(x, y, -0.62f, 0.2f, -0.5f, 0.72f, -0.1f, 0.38f), px, orange);
        c = Outlined(c, Polygon(x, y, 0.62f, 0.2f, 0.5f, 0.72f, 0.1f, 0.38f), px, orange);
        c = Over(c, Polygon(x, y, -0.5f, 0.3f, -0.47f, 0.58f, -0.25f, 0.4f), px, Color.FromHex("#4E342E"));
        c = Over(c, Polygon(x, y, 0.5f, 0.3f, 0.47f, 0.58f, 0.25f, 0.4f), px, Color.FromHex("#4E342E"));
        c = Outlined(c, Polygon(x, y, -0.66f, 0.3f, 0.66f, 0.3f, 0.5f, -0.1f, 0, -0.62f, -0.5f, -0.1f), px, orange);
        c = Over(c, Polygon(x, y, -0.5f, -0.08f, -0.05f, -0.12f, 0, -0.6f), px, Color.white);
        c = Over(c, Polygon(x, y, 0.5f, -0.08f, 0.05f, -0.12f, 0, -0.6f), px, Color.white);
        c = Over(c, Circle(x, y, -0.24f, 0.08f, 0.075f), px, Ink);
        c = Over(c, Circle(x, y, 0.24f, 0.08f, 0.075f), px, Ink);
        c = Over(c, Circle(x, y, -0.22f, 0.11f, 0.025f), px, Color.white);
        c = Over(c, Circle(x, y, 0.26f, 0.11f, 0.025f), px, Color.white);
        c = Over(c, Box(x, y, 0, -0.52f, 0.08f, 0.06f, 0.05f), px, Ink);
        return c;
    });

    public static Sprite Hammer() => Make("item:hammer", (x, y, px) =>
    {
        var c = Badge(x, y, px, Color.FromHex("#FFCA28"));
        // In radians, about 34 degrees counter-clockwise. A box turns about its own centre, so the
        // centres must lie on the tilted axis themselves: 0.49 along (−sin 0.6, cos 0.6) from the
        // handle's (0.1, −0.1) is about (−0.18, 0.3), the head's centre. Changing the tilt means
        // moving them too.
        const float tilt = 0.6f;
        c = Outlined(c, Box(x, y, 0.1f, -0.1f, 0.09f, 0.6f, 0.06f, tilt), px, Color.FromHex("#A1663A"));
        c = Outlined(c, Box(x, y, -0.18f, 0.3f, 0.42f, 0.17f, 0.05f, tilt), px, Color.FromHex("#78909C"));
        c = Over(c, Box(x, y, -0.2f, 0.36f, 0.36f, 0.05f, 0.03f, tilt), px, Color.FromHex("#CFD8DC"));
        return c;
    });

    public static Sprite TimePlus() => Make("item:time", (x, y, px) =>
    {
        var c = Badge(x, y, px, Color.FromHex("#26A69A"));
        c = Outlined(c, Circle(x, y, -0.08f, -0.06f, 0.56f), px, Color.white);
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            c = Over(c, Circle(x, y, -0.08f + 0.45f * MathF.Cos(a), -0.06f + 0.45f * MathF.Sin(a), i % 3 == 0 ? 0.045f : 0.025f), px, Ink);
        }
        c = Over(c, Capsule(x, y, -0.08f, -0.06f, -0.08f, 0.3f, 0.045f), px, Ink);
        c = Over(c, Capsule(x, y, -0.08f, -0.06f, 0.18f, -0.18f, 0.045f), px, Ink);
        c = Over(c, Circle(x, y, -0.08f, -0.06f, 0.06f), px, Color.FromHex("#F4433A"));
        // With its outline the small disc reaches about 1.05 from the middle of the picture, so it
        // juts out past the badge's rim.
        c = Outlined(c, Circle(x, y, 0.5f, 0.5f, 0.3f), px, Color.FromHex("#43A047"), 0.04f);
        c = Over(c, Box(x, y, 0.5f, 0.5f, 0.19f, 0.06f, 0.03f), px, Color.white);
        c = Over(c, Box(x, y, 0.5f, 0.5f, 0.06f, 0.19f, 0.03f), px, Color.white);
        return c;
    });

    /// <summary>A gold coin; the item puts "x2" on it as text.</summary>
    public static Sprite Coin() => Make("item:coin", (x, y, px) =>
    {
        var c = Badge(x, y, px, Color.FromHex("#EC407A"));
        c = Outlined(c, Circle(x, y, 0, 0, 0.66f), px, Color.FromHex("#FFB300"));
        c = Over(c, Circle(x, y, 0, 0, 0.54f), px, Color.FromHex("#FFD54F"));
        c = Over(c, Circle(x, y, -0.2f, 0.24f, 0.16f), px * 4, Color.white.WithAlpha(0.45f));
        return c;
    });

    /// <summary>Two balls side by side; the item puts a "?" over them as text.</summary>
    public static Sprite TwoBalls() => Make("item:twochoice", (x, y, px) =>
    {
        var c = Badge(x, y, px, Color.FromHex("#7E57C2"));
        (float cx, Color shell)[] balls = [(-0.3f, Color.FromHex("#42A5F5")), (0.3f, Color.FromHex("#EF5350"))];
        // The centres are 0.6 apart and the radii add up to 0.68, so the balls overlap and the
        // later one in the array lies in front.
        foreach (var (cx, shell) in balls)
        {
            c = Outlined(c, Circle(x, y, cx, -0.12f, 0.34f), px, shell, 0.04f);
            c = Over(c, Circle(x, y, cx, -0.12f, 0.19f), px, Color.white);
            c = Over(c, Circle(x, y, cx - 0.12f, 0.04f, 0.07f), px * 3, Color.white.WithAlpha(0.6f));
        }
        return c;
    });

    public static Sprite Anchor() => Make("item:anchor", (x, y, px) =>
    {
        var c = Badge(x, y, px, Color.FromHex("#4FC3F7"));
        var navy = Color.FromHex("#1A237E");
        // The absolute value turns a disc into a band along its circle: this ring covers radii
        // from 0.07 to 0.19.
        var ring = MathF.Abs(Circle(x, y, 0, 0.5f, 0.13f)) - 0.06f;
        var shank = Box(x, y, 0, -0.05f, 0.07f, 0.45f, 0.03f);
        var bar = Box(x, y, 0, 0.22f, 0.32f, 0.06f, 0.05f);
        var arcD = MathF.Abs(Circle(x, y, 0, 0.02f, 0.55f)) - 0.07f;
        // Keeps the lower part of the band. From −0.05 upwards the box distance is no longer
        // negative but grows gradually, which gives the cut ends a smooth edge and room for the
        // white border.
        var arc = y < -0.05f ? arcD : MathF.Max(arcD, Box(x, y, 0, -0.5f, 1, 0.45f));
        var tips = MathF.Min(Polygon(x, y, -0.72f, -0.12f, -0.4f, -0.04f, -0.52f, -0.32f), Polygon(x, y, 0.72f, -0.12f, 0.4f, -0.04f, 0.52f, -0.32f));
        // Joining the parts first gives one white border round the whole anchor; outlining them
        // one by one would draw white seams where they meet.
        var shape = MathF.Min(MathF.Min(ring, shank), MathF.Min(MathF.Min(bar, arc), tips));
        c = Over(c, shape - 0.045f, px, Color.white);
        c = Over(c, shape, px, navy);
        return c;
    });

    public static Sprite CrystalBall() => Make("item:prophecy", (x, y, px) =>
    {
        var c = Badge(x, y, px, Color.FromHex("#311B92"));
        c = Outlined(c, Polygon(x, y, -0.42f, -0.7f, 0.42f, -0.7f, 0.28f, -0.42f, -0.28f, -0.42f), px, Color.FromHex("#FFB300"), 0.04f);
        var d = Circle(x, y, 0, 0.08f, 0.5f);
        var glow = Mathf.Clamp01(1 - MathF.Sqrt(x * x + (y - 0.08f) * (y - 0.08f)) / 0.5f);
        c = Over(c, d - 0.04f, px, Ink);
        c = Over(c, d, px, Color.Lerp(Color.FromHex("#AB47BC"), Color.FromHex("#E1F5FE"), glow * glow));
        c = Over(c, Circle(x, y, -0.18f, 0.3f, 0.1f), px * 3, Color.white.WithAlpha(0.85f));
        // sparkles
        c = Over(c, Polygon(x, y, 0.2f, 0.02f, 0.24f, 0.12f, 0.34f, 0.16f, 0.24f, 0.2f, 0.2f, 0.3f, 0.16f, 0.2f, 0.06f, 0.16f, 0.16f, 0.12f), px, Color.white);
        return c;
    });

    public static Sprite TreasureChest() => Make("item:chest", (x, y, px) =>
    {
        var c = Badge(x, y, px, Color.FromHex("#FF7043"));
        var wood = Color.FromHex("#8D5524");
        var gold = Color.FromHex("#FFD54F");
        c = Outlined(c, Box(x, y, 0, -0.22f, 0.62f, 0.32f, 0.05f), px, wood);
        c = Outlined(c, Box(x, y, 0, 0.28f, 0.62f, 0.22f, 0.2f), px, Color.FromHex("#A0522D"));
        // The lid's lower edge (0.06) lies below the top of the box (0.1); this band from 0.03 to
        // 0.13 covers the overlap.
        c = Over(c, Box(x, y, 0, 0.08f, 0.62f, 0.05f), px, gold);
        c = Over(c, Box(x, y, -0.42f, -0.1f, 0.06f, 0.44f), px, gold);
        c = Over(c, Box(x, y, 0.42f, -0.1f, 0.06f, 0.44f), px, gold);
        c = Outlined(c, Box(x, y, 0, 0.0f, 0.11f, 0.14f, 0.04f), px, gold, 0.035f);
        c = Over(c, Circle(x, y, 0, 0.02f, 0.035f), px, Ink);
        return c;
    });

    public static Sprite Lightning() => Make("item:flash", (x, y, px) =>
    {
        var c = Badge(x, y, px, Color.FromHex("#5C6BC0"));
        var bolt = Polygon(x, y, 0.14f, 0.76f, -0.42f, -0.06f, -0.04f, -0.06f, -0.2f, -0.76f, 0.44f, 0.1f, 0.04f, 0.1f, 0.24f, 0.76f);
        c = Over(c, bolt - 0.06f, px, Ink);
        c = Over(c, bolt, px, Color.FromHex("#FFEB3B"));
        return c;
    });

    public static Sprite Wheel() => Make("item:wheel", (x, y, px) =>
    {
        var c = Badge(x, y, px, Color.FromHex("#26C6DA"));
        Color[] segments = [Color.FromHex("#F44336"), Color.FromHex("#FFEB3B"), Color.FromHex("#4CAF50"), Color.FromHex("#2196F3"), Color.FromHex("#9C27B0"), Color.FromHex("#FF9800")];
        var d = Circle(x, y, 0, 0, 0.66f);
        c = Over(c, d - 0.09f, px, Color.FromHex("#FFC107"));
        c = Over(c, d - 0.03f, px, Ink);
        var a = MathF.Atan2(y, x) + MathF.PI;
        // a runs up to 2π, where the quotient is 12 and the remainder brings it back to 0. Twelve
        // segments share six colours: in the direction of 45 degrees a is 225 degrees, and 225 /
        // 30 = 7.5 gives segment 7 and colour 1.
        var seg = (int)(a / (2 * MathF.PI) * 12) % 12;
        c = Over(c, d, px, segments[seg % 6]);
        for (var i = 0; i < 12; i++)
        {
            var t = i * MathF.PI / 6;
            c = Over(c, Circle(x, y, 0.7f * MathF.Cos(t), 0.7f * MathF.Sin(t), 0.035f), px, Color.white);
        }
        c = Outlined(c, Circle(x, y, 0, 0, 0.12f), px, Color.white, 0.04f);
        c = Over(c, Polygon(x, y, -0.1f, 0.96f, 0.1f, 0.96f, 0, 0.66f), px, Color.FromHex("#F4433A"));
        return c;
    });

    /// <summary>A soft glow with rays, behind an item in the tube.</summary>
    public static Sprite Glow() => Make("item:glow", (x, y, px) =>
    {
        var d = MathF.Sqrt(x * x + y * y);
        // The fade below squares 1 − d, which would grow again beyond the circle, so the corners
        // are cut off here.
        if (d > 1) return Color.clear;
        var wave = 0.5f + 0.5f * MathF.Cos(MathF.Atan2(y, x) * 8);
        // Eight rays with a weaker glow between them: at d = 0.5 the alpha is 0.25 on a ray and
        // 0.35 · 0.25 = 0.0875 between two.
        var a = (0.35f + 0.65f * wave * wave) * (1 - d) * (1 - d);
        return new Color(1, 1, 0.85f, Mathf.Clamp01(a));
    });
}
