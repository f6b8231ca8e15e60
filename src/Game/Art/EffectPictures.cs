using Engine;

/// <summary>Particle pictures drawn by code: a soft glowing spark and a confetti strip, white to take the particle colour.</summary>
public static class EffectPictures
{
    /// <summary>A bright core that fades smoothly to nothing at the edge.</summary>
    public static Sprite Spark(int size = 64) => Pictures.Painted($"fx:spark:{size}", size, (x, y, _) =>
    {
        var d = MathF.Sqrt(x * x + y * y);
        if (d >= 1) return Color.clear;
        var glow = (1 - d) * (1 - d);
        var core = Mathf.Clamp01(1 - d * 3.5f);
        return new Color(1, 1, 1, Mathf.Clamp01(glow + core));
    });

    /// <summary>A strip with rounded ends, a little shaded across so it reads as paper when it turns.</summary>
    public static Sprite Confetti(int size = 48) => Pictures.Painted($"fx:confetti:{size}", size, (x, y, px) =>
    {
        const float halfWidth = 0.9f, halfHeight = 0.45f, round = 0.25f;
        var qx = MathF.Abs(x) - (halfWidth - round);
        var qy = MathF.Abs(y) - (halfHeight - round);
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        var d = outside + MathF.Min(MathF.Max(qx, qy), 0) - round;
        var a = Mathf.Clamp01(0.5f - d / px);
        var shade = 0.82f + 0.18f * (y / halfHeight * 0.5f + 0.5f);
        return new Color(shade, shade, shade, a);
    });
}
