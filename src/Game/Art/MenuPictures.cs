using Engine;

/// <summary>
/// The menu's and the connect screen's pictures, drawn by code: the icons of the round buttons, the small
/// playing card of the card choice and the platform's shield.
/// </summary>
public static class MenuPictures
{
    public enum IconKind { Gear, Share, Heart, Grid, Copy }

    /// <summary>A white icon, tinted by the image colour.</summary>
    public static Sprite Icon(IconKind kind, int size = 128) =>
        Pictures.Painted($"menu-icon:{kind}:{size}", size, (x, y, px) => new Color(1, 1, 1, Cover(IconDistance(kind, x, y), px)));

    private static float IconDistance(IconKind kind, float x, float y)
    {
        switch (kind)
        {
            case IconKind.Gear:
                {
                    var len = MathF.Sqrt(x * x + y * y);
                    var angle = MathF.Atan2(y, x);
                    // eight teeth: a rounded square wave on the rim
                    var tooth = Mathf.Clamp01((MathF.Cos(8 * angle) + 0.15f) * 3);
                    var rim = len - (0.56f + 0.22f * tooth);
                    return MathF.Max(rim, 0.25f - len);
                }
            case IconKind.Share:
                {
                    var links = MathF.Min(Segment(x, y, -0.46f, 0, 0.44f, 0.5f, 0.08f), Segment(x, y, -0.46f, 0, 0.44f, -0.5f, 0.08f));
                    var dots = MathF.Min(Circle(x + 0.46f, y, 0.23f), MathF.Min(Circle(x - 0.44f, y - 0.5f, 0.23f), Circle(x - 0.44f, y + 0.5f, 0.23f)));
                    return MathF.Min(links, dots);
                }
            case IconKind.Heart:
                {
                    var lobes = MathF.Min(Circle(x + 0.33f, y - 0.24f, 0.4f), Circle(x - 0.33f, y - 0.24f, 0.4f));
                    var point = Triangle(x, y, -0.7f, 0.1f, 0.7f, 0.1f, 0, -0.78f) - 0.04f;
                    return MathF.Min(lobes, point);
                }
            case IconKind.Grid:
                {
                    var d = float.MaxValue;
                    foreach (var cx in new[] { -0.37f, 0.37f })
                        foreach (var cy in new[] { -0.37f, 0.37f })
                            d = MathF.Min(d, Box(x - cx, y - cy, 0.29f, 0.29f, 0.1f));
                    return d;
                }
            case IconKind.Copy:
                {
                    var back = MathF.Abs(Box(x + 0.16f, y - 0.18f, 0.4f, 0.48f, 0.1f)) - 0.07f;
                    var frontShape = Box(x - 0.18f, y + 0.16f, 0.4f, 0.48f, 0.1f);
                    var front = MathF.Abs(frontShape) - 0.07f;
                    // the front page hides the back one where they overlap
                    return MathF.Min(MathF.Max(back, -frontShape + 0.07f), front);
                }
            default:
                return 1;
        }
    }

    /// <summary>A small bingo card: a header band over a three-by-three grid of holes, white, tinted by the image colour.</summary>
    public static Sprite Card(int size = 128) => Pictures.Painted("menu-card:" + size, size, (x, y, px) =>
    {
        var body = Box(x, y, 0.66f, 0.92f, 0.16f);
        var band = y - 0.5f;
        var d = body;
        // a gap between the band and the grid
        d = MathF.Max(d, -MathF.Max(MathF.Abs(y - 0.44f) - 0.04f, MathF.Abs(x) - 0.7f));
        if (band < 0)
            for (var row = 0; row < 3; row++)
                for (var col = 0; col < 3; col++)
                    d = MathF.Max(d, -Circle(x - (col - 1) * 0.4f, y - (0.12f - row * 0.4f), 0.13f));
        return new Color(1, 1, 1, Cover(d, px));
    });

    /// <summary>The platform's shield: an indigo face with a gold rim and a pale gleam across its top.</summary>
    public static Sprite Shield(int size = 256) => Pictures.Painted("arena-shield:" + size, size, (x, y, px) =>
    {
        var d = ShieldDistance(x, y);
        if (d > px) return Color.clear;
        var face = Color.Lerp(Color.FromHex("#2A1B6E"), Color.FromHex("#5B3FD1"), Mathf.Clamp01((y + 0.9f) / 1.7f));
        var rim = Mathf.Clamp01((d + 0.11f) / px + 0.5f);
        var gold = Color.Lerp(Color.FromHex("#C98A00"), Color.FromHex("#FFE07A"), Mathf.Clamp01((y + 0.9f) / 1.7f));
        var c = Color.Lerp(face, gold, rim);
        // an inner line of light under the rim
        var line = Mathf.Clamp01(1 - MathF.Abs(d + 0.16f) / 0.02f) * 0.35f;
        c = Color.Lerp(c, Color.white, line);
        var gleam = Mathf.Clamp01(1 - MathF.Abs(y - 0.45f + x * 0.2f) / 0.18f) * (d < -0.12f ? 0.14f : 0);
        c = Color.Lerp(c, Color.white, gleam);
        c.a = Cover(d, px);
        return c;
    });

    private static float ShieldDistance(float x, float y)
    {
        // a flat top with rounded shoulders, sides that curve in to a point at the bottom
        var top = Box(x, y - 0.42f, 0.78f, 0.46f, 0.18f);
        var lower = MathF.Max(Circle(x - 0.42f, y - 0.2f, 1.2f), Circle(x + 0.42f, y - 0.2f, 1.2f));
        lower = MathF.Max(lower, y - 0.5f);
        return MathF.Min(top, lower);
    }

    private static float Cover(float d, float px) => Mathf.Clamp01(0.5f - d / px);

    private static float Circle(float x, float y, float r) => MathF.Sqrt(x * x + y * y) - r;

    private static float Box(float px, float py, float hx, float hy, float radius)
    {
        var qx = MathF.Abs(px) - (hx - radius);
        var qy = MathF.Abs(py) - (hy - radius);
        var outside = MathF.Sqrt(Shapes.Sq(MathF.Max(qx, 0)) + Shapes.Sq(MathF.Max(qy, 0)));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        var h = Mathf.Clamp01((pax * bax + pay * bay) / (bax * bax + bay * bay));
        return MathF.Sqrt(Shapes.Sq(pax - bax * h) + Shapes.Sq(pay - bay * h)) - r;
    }

    private static float Triangle(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
    {
        var d = MathF.Min(Segment(x, y, ax, ay, bx, by, 0), MathF.Min(Segment(x, y, bx, by, cx, cy, 0), Segment(x, y, cx, cy, ax, ay, 0)));
        var s1 = (bx - ax) * (y - ay) - (by - ay) * (x - ax);
        var s2 = (cx - bx) * (y - by) - (cy - by) * (x - bx);
        var s3 = (ax - cx) * (y - cy) - (ay - cy) * (x - cx);
        var inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    /// <summary>A smile: the lower part of a thick ring, white, tinted by the image colour.</summary>
    public static Sprite Smile(int size = 96) => Pictures.Painted("menu-smile:" + size, size, (x, y, px) =>
    {
        var ring = MathF.Abs(Circle(x, y - 0.45f, 0.85f)) - 0.14f;
        return new Color(1, 1, 1, y < 0.05f ? Cover(ring, px) : 0);
    });

    /// <summary>A clock's hand: a plain red bar, soft at its edges, to be stretched thin.</summary>
    public static Sprite ClockHand(int size = 32) => Pictures.Painted("menu-clock-hand:" + size, size, (x, y, px) =>
        Color.FromHex("#E53935").WithAlpha(Cover(MathF.Max(MathF.Abs(x), MathF.Abs(y)) - 0.9f, px)));

    /// <summary>A clock face: a white dial in a dark rim with twelve ticks and a centre pin.</summary>
    public static Sprite ClockDial(int size = 192) => Pictures.Painted("menu-clock:" + size, size, (x, y, px) =>
    {
        var r = MathF.Sqrt(x * x + y * y);
        var outside = Cover(r - 0.97f, px);
        if (outside <= 0) return Color.clear;
        var rim = 1 - Cover(r - 0.84f, px);
        var angle = MathF.Atan2(y, x) / (2 * MathF.PI) * 12;
        var nearTick = MathF.Abs(angle - MathF.Round(angle)) * (2 * MathF.PI / 12) * r;
        var tick = r is > 0.62f and < 0.76f ? Cover(nearTick - 0.035f, px) : 0;
        var pin = Cover(r - 0.09f, px);
        var ink = MathF.Max(rim, MathF.Max(tick, pin));
        var face = Color.Lerp(Color.white, Color.FromHex("#263238"), ink);
        return face.WithAlpha(outside);
    });
}
