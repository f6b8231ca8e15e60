using Engine;

/// <summary>
/// How a theme's backdrop is decorated: soft light discs and a glow near the top. Rim 0 gives flat dots
/// (snow); higher values brighten the edge of each disc like an out-of-focus light.
/// </summary>
public sealed record BackdropStyle(
    Color Light, int Seed, int Count, float MinRadius, float MaxRadius, float Opacity, float Rim, Color Halo, float HaloOpacity);

/// <summary>Procedural pictures of the themes.</summary>
public static class ThemePictures
{
    // square, so a screen of any shape shows it cut at two edges and never stretched (discs stay round);
    // a portrait 9:16 screen sees the middle 270 columns, as wide as the picture used to be
    private const int Width = 480, Height = 480, PortraitColumns = 270;

    /// <summary>
    /// A backdrop: the shared vertical gradient with the style's discs and glow baked in, so the
    /// screen needs one image instead of dozens of translucent ones.
    /// </summary>
    private static readonly Dictionary<(Color, Color, BackdropStyle), Sprite> Made = new();

    /// <summary>The same picture for the same colours and style: rounds reuse it instead of painting it again.</summary>
    public static Sprite Backdrop(Color bottom, Color top, BackdropStyle style)
    {
        if (Made.TryGetValue((bottom, top, style), out var made)) return made;
        made = PaintBackdrop(bottom, top, style);
        Made[(bottom, top, style)] = made;
        return made;
    }

    private static Sprite PaintBackdrop(Color bottom, Color top, BackdropStyle style)
    {
        var key = string.Join(':', "backdrop", PictureCache.KeyOf(bottom), PictureCache.KeyOf(top), PictureCache.KeyOf(style.Light), style.Seed, style.Count,
            Bits(style.MinRadius), Bits(style.MaxRadius), Bits(style.Opacity), Bits(style.Rim), PictureCache.KeyOf(style.Halo), Bits(style.HaloOpacity));
        var tex = PictureCache.Make(key, "theme backdrop", Width, Height, typeof(ThemePictures), target => Paint(target, bottom, top, style));
        return Sprite.Create(tex);

        static uint Bits(float v) => BitConverter.SingleToUInt32Bits(v);
    }

    private static void Paint(Color32[] target, Color bottom, Color top, BackdropStyle style)
    {
        var ramp = Pictures.Gradient(bottom, top, Height).texture;
        var pixels = new Color[Width * Height];
        for (var y = 0; y < Height; y++)
        {
            var c = ramp.GetPixel(1, y);
            for (var x = 0; x < Width; x++) pixels[y * Width + x] = c;
        }

        if (style.HaloOpacity > 0) Halo(pixels, style.Halo, style.HaloOpacity);

        // a fixed seed: every player and every run sees the same picture
        var random = new System.Random(style.Seed);
        // as many discs on a 9:16 screen as the style asks for
        var count = style.Count * Width / PortraitColumns;
        for (var i = 0; i < count; i++)
        {
            var r = style.MinRadius + (float)random.NextDouble() * (style.MaxRadius - style.MinRadius);
            var cx = (float)random.NextDouble() * Width;
            var cy = (float)random.NextDouble() * Height;
            var opacity = style.Opacity * (0.45f + 0.55f * (float)random.NextDouble());
            Bokeh(pixels, cx, cy, r, style.Light, opacity, style.Rim);
        }

        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            p.a = 1;
            target[i] = p;
        }
    }

    private static void Halo(Color[] pixels, Color light, float opacity)
    {
        float cx = Width * 0.5f, cy = Height * 0.92f, radius = PortraitColumns * 0.95f;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var d = MathF.Sqrt(Sq(x + 0.5f - cx) + Sq((y + 0.5f - cy) * 0.8f)) / radius;
                if (d >= 1) continue;
                var a = opacity * Sq(1 - d);
                pixels[y * Width + x] = Lighten(pixels[y * Width + x], light, a);
            }
    }

    private static void Bokeh(Color[] pixels, float cx, float cy, float r, Color light, float opacity, float rimShare)
    {
        int x0 = Math.Max(0, (int)(cx - r - 2)), x1 = Math.Min(Width - 1, (int)(cx + r + 2));
        int y0 = Math.Max(0, (int)(cy - r - 2)), y1 = Math.Min(Height - 1, (int)(cy + r + 2));
        var soft = MathF.Max(1.2f, r * (rimShare > 0 ? 0.12f : 0.5f));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var dist = MathF.Sqrt(Sq(x + 0.5f - cx) + Sq(y + 0.5f - cy));
                var cover = Mathf.Clamp01((r - dist) / soft + 0.5f);
                if (cover <= 0) continue;
                var rim = 1 - rimShare + rimShare * Sq(Mathf.Clamp01(dist / r));
                pixels[y * Width + x] = Lighten(pixels[y * Width + x], light, opacity * rim * cover);
            }
    }

    // screen blending only ever lightens, so overlapping lights glow instead of going muddy
    private static Color Lighten(Color under, Color light, float amount) => new(
        1 - (1 - under.r) * (1 - light.r * amount),
        1 - (1 - under.g) * (1 - light.g * amount),
        1 - (1 - under.b) * (1 - light.b * amount),
        1);

    private static float Sq(float v) => v * v;
}
