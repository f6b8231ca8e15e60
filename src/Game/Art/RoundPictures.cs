using Engine;

/// <summary>Pictures of the round screen made by code: rays for the whirls, rings, and the small icons.</summary>
public static class RoundPictures
{
    private static Sprite Make(string key, int size, Func<float, float, float> alphaAt) =>
        Pictures.Painted("round:" + key, size, (x, y, _) => new Color(1, 1, 1, Mathf.Clamp01(alphaAt(x, y))));

    private static float Edge(float d, float pixel) => Mathf.Clamp01(0.5f - d / pixel);

    /// <summary>Soft rays from the centre, fading outwards.</summary>
    public static Sprite Rays(int count = 12, int size = 256) => Make($"rays:{count}:{size}", size, (x, y) =>
    {
        var d = MathF.Sqrt(x * x + y * y);
        if (d > 1) return 0;
        var a = MathF.Atan2(y, x);
        var wave = 0.5f + 0.5f * MathF.Cos(a * count);
        return MathF.Pow(wave, 3) * (1 - d) * 1.2f;
    });

    /// <summary>A ring of the given thickness (a share of the radius).</summary>
    public static Sprite Ring(float thickness = 0.16f, int size = 256) => Make($"ring:{thickness}:{size}", size, (x, y) =>
    {
        var d = MathF.Sqrt(x * x + y * y);
        var px = 2f / size;
        return Edge(d - 1 + px, px) * Edge((1 - thickness) - d, px);
    });

    /// <summary>Two upright bars.</summary>
    public static Sprite PauseIcon(int size = 128) => Make($"pause:{size}", size, (x, y) =>
    {
        var px = 2f / size;
        var bar = MathF.Min(Edge(MathF.Abs(MathF.Abs(x) - 0.3f) - 0.14f, px), Edge(MathF.Abs(y) - 0.55f, px));
        return bar;
    });

    /// <summary>A loudspeaker with two sound waves.</summary>
    public static Sprite SpeakerIcon(int size = 128) => Make($"speaker:{size}", size, (x, y) =>
    {
        var px = 2f / size;
        var box = MathF.Min(Edge(MathF.Abs(x + 0.45f) - 0.13f, px), Edge(MathF.Abs(y) - 0.2f, px));
        var cone = x > -0.35f && x < 0.05f ? Edge(MathF.Abs(y) - (0.2f + (x + 0.35f) * 1.3f), px) : 0;
        var d = MathF.Sqrt((x - 0.02f) * (x - 0.02f) + y * y);
        var waves = x > 0.12f && MathF.Abs(y) < x * 1.1f
            ? MathF.Max(Edge(MathF.Abs(d - 0.38f) - 0.05f, px), Edge(MathF.Abs(d - 0.62f) - 0.05f, px)) : 0;
        return MathF.Max(MathF.Max(box, cone), waves);
    });

    /// <summary>A clock face with two hands.</summary>
    public static Sprite ClockIcon(int size = 128) => Make($"clock:{size}", size, (x, y) =>
    {
        var px = 2f / size;
        var d = MathF.Sqrt(x * x + y * y);
        var rim = Edge(MathF.Abs(d - 0.8f) - 0.1f, px);
        var up = MathF.Min(Edge(MathF.Abs(x) - 0.07f, px), y > -0.05f ? Edge(y - 0.55f, px) : 0);
        var right = MathF.Min(Edge(MathF.Abs(y) - 0.07f, px), x > -0.05f ? Edge(x - 0.4f, px) : 0);
        return MathF.Max(rim, MathF.Max(up, right));
    });

    /// <summary>A daub: a disc with a slightly ragged, ink-like edge.</summary>
    public static Sprite Daub(int size = 160) => Make($"daub:{size}", size, (x, y) =>
    {
        var px = 2f / size;
        var a = MathF.Atan2(y, x);
        var wobble = 0.9f + 0.035f * MathF.Sin(a * 7) + 0.02f * MathF.Sin(a * 13 + 1);
        var d = MathF.Sqrt(x * x + y * y);
        return Edge(d - wobble, px) * (0.82f + 0.18f * (1 - d));
    });
}
