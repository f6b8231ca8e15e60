/*
 * Reads a game's icon description from JSON and paints it as a square PNG. IconPainter.Paint walks
 * the pixels and asks Shade for each colour; Shade layers gradient, light, shadow, motif, accent
 * and rim on a rounded tile. The shapes are signed distances in a space from -1 to 1 with y up:
 * negative inside, zero on the edge, positive outside. Cover turns such a distance into an
 * opacity, which is what softens the edges. No state is kept between calls.
 */
using System.Text.Json;
using Engine;

namespace ContentServer;

/// <summary>How a game's icon looks: a motif on a rounded tile with a vertical gradient.</summary>
public sealed record IconArt(string Motif, Color Top, Color Bottom, Color Accent)
{
    /// <summary>
    /// Malformed JSON and a root that is not an object both throw, and the callers in ContentFolder
    /// and ContentServerHost catch that. A missing key, or a value that is not a string, quietly
    /// takes its fallback.
    /// </summary>
    public static IconArt Read(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        string Text(string key, string fallback) => r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;
        // A text that is no colour also ends at the fallback, so the fallback itself must be valid
        // hex.
        Color Hex(string key, string fallback) => Color.TryParseHex(Text(key, fallback), out var c) ? c : Color.FromHex(fallback);
        // The motif name is not checked here; an unknown one is drawn as the star.
        return new IconArt(Text("motif", "star"), Hex("top", "#FFB300"), Hex("bottom", "#E65100"), Hex("accent", "#FFFFFF"));
    }
}

/// <summary>Paints the promotion icons point by point with distance fields, so their edges stay soft.</summary>
public static class IconPainter
{
    public const int Size = 256;

    public static byte[] Paint(IconArt art, int size)
    {
        ArgumentNullException.ThrowIfNull(art);
        var pixels = new Color32[size * size];
        // One pixel's width in tile units: 2 / 256 = 0.0078 at the usual size. Edges are softened
        // over this width, so they look equally sharp at other sizes.
        var px = 2f / size;
        for (var j = 0; j < size; j++)
            for (var i = 0; i < size; i++)
            {
                // x and y in [-1, 1], y up; pixel rows are bottom first
                var x = (i + 0.5f) * px - 1;
                // The half step samples the pixel's centre: at size 256, row 0 gives y = -0.996
                // and row 255 gives 0.996.
                var y = (j + 0.5f) * px - 1;
                pixels[j * size + i] = Shade(art, x, y, px);
            }
        return PngEncoder.Encode(size, size, pixels);
    }

    private static Color Shade(IconArt art, float x, float y, float px)
    {
        // Half-sides of 0.96 leave a margin of 0.04 around the tile for its soft edge.
        var tile = Box(x, y, 0.96f, 0.96f, 0.34f);
        var tileCover = Cover(tile, px);
        // Beyond the rounded corners nothing is visible, so the costlier motif work is skipped.
        if (tileCover <= 0) return Color.clear;
        var back = Color.Lerp(art.Bottom, art.Top, (y + 1) / 2);
        // a soft light from the top left
        var light = Math.Clamp(0.18f - 0.12f * (x * x + (y - 0.9f) * (y - 0.9f)), 0, 0.18f);
        // The light is strongest, 0.18, at x = 0, y = 0.9 and reaches zero where the squared
        // distance is 0.18 / 0.12 = 1.5.
        back = Color.Lerp(back, Color.white, light);
        // Sampling at shifted coordinates moves the shadow 0.03 left and 0.05 down. Subtracting
        // 0.02 grows it, and six pixel widths blur its edge.
        var shadow = Cover(Motif(art.Motif, x + 0.03f, y + 0.05f) - 0.02f, px * 6) * 0.25f;
        back = Color.Lerp(back, Color.black, shadow);
        var (d, accent) = MotifWithAccent(art.Motif, x, y);
        var c = Color.Lerp(back, Color.white, Cover(d, px));
        // Blended after the white shape, so the accent lies on top of it.
        c = Color.Lerp(c, art.Accent, Cover(accent, px));
        // a thin inner rim
        var rim = Cover(MathF.Abs(tile + 0.03f) - 0.012f, px) * 0.35f;
        // The rim's centre line runs 0.03 inside the tile's edge, and it is 0.024 wide, about
        // three pixels at size 256.
        c = Color.Lerp(c, Color.white, rim);
        // Opacity comes from the tile alone, whatever alpha the blended colours had.
        return c.WithAlpha(tileCover);
    }

    private static float Motif(string motif, float x, float y) => MotifWithAccent(motif, x, y).shape;

    /// <summary>The white shape and the accent-coloured detail on it, as distances.</summary>
    private static (float shape, float accent) MotifWithAccent(string motif, float x, float y)
    {
        // Names match exactly, including case. Throughout the cases, MathF.Min of two distances
        // joins the shapes and MathF.Max keeps only their overlap.
        switch (motif)
        {
            case "cards":
                {
                    var back = Rotated(x, y, -0.3f, (u, v) => Box(u + 0.2f, v - 0.02f, 0.34f, 0.48f, 0.07f));
                    var front = Rotated(x, y, 0.22f, (u, v) => Box(u - 0.16f, v + 0.02f, 0.34f, 0.48f, 0.07f));
                    // Scaling the point by 1.6 shrinks the heart, and dividing the result by 1.6
                    // brings the distance back to tile units; otherwise Cover would give it an
                    // edge of the wrong softness.
                    var heart = Heart((x - 0.16f) * 1.6f, (y + 0.02f) * 1.6f) / 1.6f;
                    return (MathF.Min(back, front), heart);
                }
            case "letters":
                {
                    var a = Box(x + 0.4f, y - 0.28f, 0.3f, 0.3f, 0.07f);
                    var b = Box(x - 0.28f, y - 0.28f, 0.3f, 0.3f, 0.07f);
                    var c = Box(x + 0.06f, y + 0.4f, 0.3f, 0.3f, 0.07f);
                    var marks = MathF.Min(Segment(x, y, -0.52f, 0.14f, -0.4f, 0.46f, 0.05f), Segment(x, y, -0.28f, 0.14f, -0.4f, 0.46f, 0.05f));
                    var marks2 = Segment(x, y, 0.28f, 0.14f, 0.28f, 0.44f, 0.05f);
                    var marks3 = MathF.Min(Segment(x, y, -0.22f, -0.24f, 0.1f, -0.24f, 0.05f), Segment(x, y, -0.06f, -0.24f, -0.06f, -0.56f, 0.05f));
                    return (MathF.Min(a, MathF.Min(b, c)), MathF.Min(marks, MathF.Min(marks2, marks3)));
                }
            case "flower":
                {
                    var petals = float.MaxValue;
                    for (var k = 0; k < 6; k++)
                    {
                        // Petals sit 60 degrees apart; k = 1 is centred near (0.18, 0.31). They
                        // leave a small hole in the middle, which the accent disc of 0.22 covers.
                        var ang = k * MathF.PI / 3;
                        petals = MathF.Min(petals, Circle(x - 0.36f * MathF.Cos(ang), y - 0.36f * MathF.Sin(ang), 0.26f));
                    }
                    return (petals, Circle(x, y, 0.22f));
                }
            case "bubbles":
                {
                    var big = Circle(x + 0.18f, y + 0.12f, 0.42f);
                    var mid = Circle(x - 0.42f, y - 0.36f, 0.24f);
                    var small = Circle(x + 0.5f, y - 0.5f, 0.14f);
                    var shine = Circle(x + 0.02f, y - 0.06f, 0.1f);
                    return (MathF.Min(big, MathF.Min(mid, small)), shine);
                }
            case "grid":
                {
                    // The absolute value turns the filled box into an outline, 0.05 to each side
                    // of its edge.
                    var frame = MathF.Abs(Box(x, y, 0.62f, 0.62f, 0.1f)) - 0.05f;
                    var lines = MathF.Min(MathF.Min(MathF.Abs(x - 0.2f), MathF.Abs(x + 0.2f)), MathF.Min(MathF.Abs(y - 0.2f), MathF.Abs(y + 0.2f))) - 0.025f;
                    // The four lines are endless until this cuts them off at the box.
                    lines = MathF.Max(lines, Box(x, y, 0.62f, 0.62f, 0.1f));
                    return (MathF.Min(frame, lines), Star(x * 3.2f, y * 3.2f) / 3.2f);
                }
            default:
                return (Star(x, y), Circle(x, y + 0.02f, 0.14f));
        }
    }

    /// <summary>
    /// Gives 0.5 on the edge, 1 from half a px inside and 0 from half a px outside. A larger px
    /// softens the edge; it must be above zero.
    /// </summary>
    private static float Cover(float d, float px) => Math.Clamp(0.5f - d / px, 0, 1);

    private static float Circle(float x, float y, float r) => MathF.Sqrt(x * x + y * y) - r;

    /// <summary>
    /// The half-sides hx and hy include the rounding, so radius must not exceed either. Here px and
    /// py are the point, not a pixel width. At the centre of the tile, 0.96 with radius 0.34, the
    /// result is -0.62 - 0.34 = -0.96.
    /// </summary>
    private static float Box(float px, float py, float hx, float hy, float radius)
    {
        var qx = MathF.Abs(px) - (hx - radius);
        var qy = MathF.Abs(py) - (hy - radius);
        var outside = MathF.Sqrt(MathF.Pow(MathF.Max(qx, 0), 2) + MathF.Pow(MathF.Max(qy, 0), 2));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        // The position of the nearest point along the line, held to 0..1 so the ends come out
        // round. The two end points must differ, or this divides zero by zero.
        var h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0, 1);
        var dx = pax - bax * h;
        var dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>
    /// Turns the point backwards, which turns the shape counterclockwise by the angle about the
    /// origin. At a quarter turn, the point (0, 1) is looked up at (1, 0).
    /// </summary>
    private static float Rotated(float x, float y, float angle, Func<float, float, float> shape)
    {
        var c = MathF.Cos(angle);
        var s = MathF.Sin(angle);
        return shape(c * x + s * y, -s * x + c * y);
    }

    private static float Heart(float x, float y)
    {
        // two discs over a turned square
        var lobes = MathF.Min(Circle(x + 0.16f, y - 0.08f, 0.18f), Circle(x - 0.16f, y - 0.08f, 0.18f));
        var point = Rotated(x, y + 0.1f, MathF.PI / 4, (u, v) => Box(u, v, 0.2f, 0.2f, 0.02f));
        return MathF.Min(lobes, point);
    }

    private static float Star(float x, float y)
    {
        // five points: the distance to a star polygon, cut from its ten corners
        const int points = 5;
        float outer = 0.7f, inner = 0.3f;
        var best = float.MaxValue;
        var inside = false;
        for (var k = 0; k < points * 2; k++)
        {
            var a0 = MathF.PI / 2 + k * MathF.PI / points;
            var a1 = MathF.PI / 2 + (k + 1) * MathF.PI / points;
            // Even corners lie on the outer radius and odd ones on the inner, so each edge ends
            // where the next begins. The first corner is the tip straight up at (0, 0.7).
            var r0 = k % 2 == 0 ? outer : inner;
            var r1 = k % 2 == 0 ? inner : outer;
            float ax = r0 * MathF.Cos(a0), ay = r0 * MathF.Sin(a0), bx = r1 * MathF.Cos(a1), by = r1 * MathF.Sin(a1);
            best = MathF.Min(best, Segment(x, y, ax, ay, bx, by, 0));
            // Counts the edges crossed by a ray going right; an odd count means inside. The first
            // test also rules out level edges, so by - ay cannot be zero in the division.
            if ((ay > y) != (by > y) && x < (bx - ax) * (y - ay) / (by - ay) + ax) inside = !inside;
        }
        return inside ? -best : best;
    }
}
