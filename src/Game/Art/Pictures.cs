/*
 * Gives the drawing code one place to ask for sprites: the plain shapes are passed straight on to
 * Shapes, while Ball keeps its sprites in Cache. On a miss there, Ball gets the texture from
 * PictureCache.Make, with PaintBall as the callback that fills the pixels. Clear empties Cache and
 * clears Shapes in the same call, so the two stay in step.
 */
using Engine;

/// <summary>
/// The game's pictures, drawn by code: the shared shapes of the engine and the game's own glossy balls.
/// </summary>
public static class Pictures
{
    private static readonly Dictionary<string, Sprite> Cache = new();

    /// <summary>Drops every made picture (a new world starts with new textures).</summary>
    public static void Clear()
    {
        Cache.Clear();
        Shapes.Clear();
    }

    public static Sprite Painted(string key, int size, Func<float, float, float, Color> colorAt) => Shapes.Painted(key, size, colorAt);

    public static Sprite RoundedPanel(int radius = 48, int outline = 0, float outlineShade = 0.75f) => Shapes.RoundedPanel(radius, outline, outlineShade);

    public static Sprite Disc(int diameter = 128) => Shapes.Disc(diameter);

    public static Sprite Star(int size = 128) => Shapes.Star(size);

    public static Sprite Gradient(Color bottom, Color top, int height = 256) => Shapes.Gradient(bottom, top, height);

    /// <summary>A glossy bingo ball: a coloured shell with a white face for the number and a highlight.</summary>
    public static Sprite Ball(Color shell, bool stripe = false, int diameter = 192)
    {
        // Everything PaintBall depends on must be part of this key and of the one below; otherwise
        // two different balls would share one sprite.
        var key = $"ball:{shell}:{stripe}:{diameter}";
        if (Cache.TryGetValue(key, out var s)) return s;
        var tex = PictureCache.Make("ball:" + PictureCache.KeyOf(shell) + ":" + stripe + ":" + diameter, "ball", diameter, diameter, typeof(Pictures),
            pixels => PaintBall(pixels, shell, stripe, diameter));
        s = Sprite.Create(tex);
        Cache[key] = s;
        return s;
    }

    private static void PaintBall(Color32[] pixels, Color shell, bool stripe, int diameter)
    {
        var r = diameter / 2f;
        for (var y = 0; y < diameter; y++)
            for (var x = 0; x < diameter; x++)
            {
                var px = x + 0.5f - r;
                var py = y + 0.5f - r;
                var dist = MathF.Sqrt(px * px + py * py);
                // The ball's radius is one pixel short of half the texture, which leaves room for
                // the smooth edge.
                var edge = Shapes.Coverage(dist - (r - 1));
                if (edge <= 0) { pixels[y * diameter + x] = new Color32(0, 0, 0, 0); continue; }
                var nx = px / r; var ny = py / r;
                // light from the upper left; darker towards the rim
                var light = Mathf.Clamp01(0.55f + 0.45f * (-0.45f * nx + 0.6f * ny) + 0.25f * (1 - dist / r));
                // In the centre light is 0.55 + 0.25 = 0.8, so the colour there is 0.2 · 0.55 +
                // 0.8 = 0.91 of the shell's.
                var c = Color.Lerp(shell * 0.55f, shell, light);
                c.a = 1;
                if (stripe && MathF.Abs(py) < r * 0.42f) c = Color.Lerp(c, Color.white, 0.85f * Shapes.Coverage(MathF.Abs(py) - r * 0.42f + 1));
                var face = r * (stripe ? 0.50f : 0.60f);
                var faceCover = Shapes.Coverage(dist - face);
                var faceShade = 0.9f + 0.1f * Mathf.Clamp01(0.5f + ny);
                c = Color.Lerp(c, new Color(faceShade, faceShade, faceShade, 1), faceCover);
                var ring = Shapes.Coverage(MathF.Abs(dist - face) - 1.5f) * 0.35f;
                c = Color.Lerp(c, shell * 0.6f, ring);
                var hx = px + r * 0.38f; var hy = py - r * 0.42f;
                // An ellipse up and to the left, with half axes of 0.3 r and about 0.19 r (the
                // roots of 0.09 and 0.035); the value falls evenly from 1 at its centre to 0 at
                // its border.
                var highlight = Mathf.Clamp01(1f - MathF.Sqrt(hx * hx / (r * r * 0.09f) + hy * hy / (r * r * 0.035f)));
                c = Color.Lerp(c, Color.white, highlight * 0.8f);
                // Set last, so that only the outer edge decides the alpha, whatever the mixing
                // above left there.
                c.a = edge;
                pixels[y * diameter + x] = c;
            }
    }

}
