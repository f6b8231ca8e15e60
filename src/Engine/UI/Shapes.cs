namespace Engine;

/// <summary>
/// Pictures drawn by code for any screen: soft-edged rounded panels, discs, stars and gradients.
/// Shapes are cut with distance fields so their edges stay smooth at any size on screen.
/// </summary>
public static class Shapes
{
    private static readonly Dictionary<string, Sprite> Cache = new();

    /// <summary>Drops every made picture (a new world starts with new textures).</summary>
    public static void Clear() => Cache.Clear();

    /// <summary>
    /// A square picture painted point by point and kept under its key: the painter gets x and y in [−1, 1]
    /// (y up) and the width of one pixel in those units, and answers the colour there.
    /// </summary>
    public static Sprite Painted(string key, int size, Func<float, float, float, Color> colorAt)
    {
        if (Cache.TryGetValue(key, out var s)) return s;
        var tex = PictureCache.Make(key, key, size, size, colorAt.Method.DeclaringType ?? typeof(Shapes), pixels =>
        {
            var r = size / 2f;
            var px = 1f / r;
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                    pixels[y * size + x] = colorAt((x + 0.5f - r) / r, (y + 0.5f - r) / r, px);
        });
        s = Sprite.Create(tex);
        Cache[key] = s;
        return s;
    }

    /// <summary>A white rounded rectangle with a nine-slice border, tinted by the image colour.</summary>
    public static Sprite RoundedPanel(int radius = 48, int outline = 0, float outlineShade = 0.75f)
    {
        var key = $"panel:{radius}:{outline}:{outlineShade}";
        if (Cache.TryGetValue(key, out var s)) return s;
        var size = radius * 2 + 8;
        var tex = PictureCache.Make(key, key, size, size, typeof(Shapes), pixels =>
        {
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var d = RoundedBoxDistance(x + 0.5f - size / 2f, y + 0.5f - size / 2f, size / 2f - 1, size / 2f - 1, radius);
                    var a = Coverage(d);
                    var shade = outline > 0 && d > -outline ? outlineShade : 1f;
                    // a faint top-to-bottom sheen makes flat panels read as tiles
                    var sheen = 1f - 0.08f * (1f - y / (float)size);
                    var v = shade * sheen;
                    pixels[y * size + x] = new Color(v, v, v, a);
                }
        });
        var b = radius + 3;
        s = Sprite.Create(tex, border: new Vector4(b, b, b, b));
        Cache[key] = s;
        return s;
    }

    /// <summary>A soft white disc, tinted by the image colour.</summary>
    public static Sprite Disc(int diameter = 128)
    {
        var r = diameter / 2f;
        // painter units times the radius are pixels
        return Painted($"disc:{diameter}", diameter, (x, y, _) => new Color(1, 1, 1, Coverage(MathF.Sqrt(x * x + y * y) * r - (r - 1))));
    }

    /// <summary>A five-pointed star, white, tinted by the image colour.</summary>
    public static Sprite Star(int size = 128)
    {
        var r = size / 2f;
        return Painted($"star:{size}", size, (x, y, _) => new Color(1, 1, 1, Coverage(StarDistance(x * r, y * r - size * 0.03f, r * 0.95f, r * 0.42f))));
    }

    /// <summary>A vertical two-colour gradient for backgrounds.</summary>
    public static Sprite Gradient(Color bottom, Color top, int height = 256)
    {
        var key = $"grad:{bottom}:{top}:{height}";
        if (Cache.TryGetValue(key, out var s)) return s;
        var tex = new Texture2D(4, height) { name = "gradient" };
        for (var y = 0; y < height; y++)
        {
            var c = Color.Lerp(bottom, top, y / (float)(height - 1));
            for (var x = 0; x < 4; x++) tex.SetPixel(x, y, c);
        }
        tex.Apply();
        s = Sprite.Create(tex, new Rect(1, 0, 2, height));
        Cache[key] = s;
        return s;
    }

    public static float Sq(float v) => v * v;

    /// <summary>Turns a signed distance in pixels (negative inside) into edge coverage.</summary>
    public static float Coverage(float d) => Mathf.Clamp01(0.5f - d);

    private static float RoundedBoxDistance(float px, float py, float hx, float hy, float radius)
    {
        var qx = MathF.Abs(px) - (hx - radius);
        var qy = MathF.Abs(py) - (hy - radius);
        var outside = MathF.Sqrt(Sq(MathF.Max(qx, 0)) + Sq(MathF.Max(qy, 0)));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    private static float StarDistance(float px, float py, float outer, float inner)
    {
        // distance to the star outline, from the ten-sided polygon of alternating radii
        Span<float> xs = stackalloc float[10];
        Span<float> ys = stackalloc float[10];
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? outer : inner;
            xs[i] = MathF.Cos(a) * rr;
            ys[i] = MathF.Sin(a) * rr;
        }
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var ex = xs[i] - xs[j]; var ey = ys[i] - ys[j];
            var wx = px - xs[j]; var wy = py - ys[j];
            var t = Mathf.Clamp01((wx * ex + wy * ey) / (ex * ex + ey * ey));
            d = MathF.Min(d, Sq(wx - ex * t) + Sq(wy - ey * t));
            if ((ys[i] > py) != (ys[j] > py) && px < (xs[j] - xs[i]) * (py - ys[i]) / (ys[j] - ys[i]) + xs[i]) inside = !inside;
        }
        d = MathF.Sqrt(d);
        return inside ? -d : d;
    }
}
