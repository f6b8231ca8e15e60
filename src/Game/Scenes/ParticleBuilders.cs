using System.Globalization;
using Engine;

/// <summary>The round's particle systems as scene data: hammer sparks, the blow's debris and the super bingo confetti.</summary>
public static class ParticleBuilders
{
    /// <summary>A fan of golden stars thrown up from the hammer's head when it lands.</summary>
    public static ParticleSystem HammerSparks(RectTransform parent, Vector2 position)
    {
        var ps = System("Sparks", parent, position);
        ps.duration = 0.05f;
        ps.burstCount = 16;
        ps.startLifetime = new ParticleRange(0.35f, 0.6f);
        ps.startSpeed = new ParticleRange(320, 760);
        ps.startSize = new ParticleRange(22, 40);
        ps.startRotation = new ParticleRange(0, 360);
        ps.angularVelocity = new ParticleRange(-540, 540);
        ps.startColor = Color.FromHex("#FFE082");
        ps.startColor2 = Color.FromHex("#FF9800");
        ps.arcStart = 25;
        ps.arc = 130;
        ps.shapeRadius = 12;
        ps.gravity = new Vector2(0, -2400);
        ps.drag = 1.2f;
        ps.sizeOverLifetime = AnimationCurve.Smooth(0, 1, 1, 0.35f);
        ps.alphaOverLifetime = AnimationCurve.Lines(0, 1, 0.6f, 1, 1, 0);
        ps.sprite = Pictures.Star(64);
        return ps;
    }

    /// <summary>Bright chips flying from a struck cell; plays by itself when the blow's smoke appears.</summary>
    public static ParticleSystem BlowDebris(RectTransform parent)
    {
        var ps = System("Debris", parent, Vector2.zero);
        ps.playOnAwake = true;
        ps.duration = 0.05f;
        ps.burstCount = 28;
        // gone before the smoke that carries the system is
        ps.startLifetime = new ParticleRange(0.3f, 0.65f);
        ps.startSpeed = new ParticleRange(260, 900);
        ps.startSize = new ParticleRange(16, 36);
        ps.startColor = Color.FromHex("#FFF59D");
        ps.startColor2 = Color.FromHex("#FF7043");
        ps.shapeRadius = 30;
        ps.gravity = new Vector2(0, -1800);
        ps.drag = 2f;
        ps.sizeOverLifetime = AnimationCurve.Smooth(0, 1, 1, 0.2f);
        ps.alphaOverLifetime = AnimationCurve.Lines(0, 1, 0.5f, 1, 1, 0);
        ps.sprite = EffectPictures.Spark();
        ps.blend = ParticleBlend.Additive;
        // the smoke moves the system with it; the chips keep flying where they were thrown
        ps.simulationSpace = ParticleSimulationSpace.World;
        return ps;
    }

    /// <summary>Paper strips in the column colours raining over the super bingo show while it is on.</summary>
    public static ParticleSystem Confetti(RectTransform parent)
    {
        var ps = System("Confetti", parent, new Vector2(0, 1020));
        ps.playOnAwake = true;
        ps.loop = true;
        ps.duration = 1;
        ps.rateOverTime = 70;
        ps.burstCount = 40;
        ps.maxParticles = 400;
        ps.startLifetime = new ParticleRange(2.4f, 3.4f);
        ps.startSpeed = new ParticleRange(60, 320);
        ps.startSize = new ParticleRange(26, 44);
        ps.startRotation = new ParticleRange(0, 360);
        ps.angularVelocity = new ParticleRange(-300, 300);
        ps.startPalette = [.. Palette.Columns, Color.FromHex("#FFD54F"), Color.white];
        ps.arcStart = 200;
        ps.arc = 140;
        ps.shapeRadius = 560;
        ps.gravity = new Vector2(0, -420);
        ps.drag = 0.6f;
        ps.alphaOverLifetime = AnimationCurve.Lines(0, 0, 0.08f, 1, 0.8f, 1, 1, 0);
        ps.sprite = EffectPictures.Confetti();
        return ps;
    }

    /// <summary>The cloud a used item's picture breaks into, over the whole round screen.</summary>
    public static ParticleEffect ItemDust(RectTransform canvas)
    {
        var ps = System("ItemDust", canvas, Vector2.zero);
        ps.maxParticles = 4 * ItemDissolve.Grid * ItemDissolve.Grid;
        ps.startLifetime = new ParticleRange(0.5f, 1f);
        ps.gravity = new Vector2(0, 220);
        ps.drag = 1.6f;
        ps.sizeOverLifetime = AnimationCurve.Smooth(0, 1, 1, 0.35f);
        ps.alphaOverLifetime = AnimationCurve.Lines(0, 1, 0.45f, 1, 1, 0);
        // solid dots: the picture's own colours, not a glow
        ps.sprite = Pictures.Disc(32);
        var effect = ps.gameObject.AddComponent<ParticleEffect>();
        effect.StartSize = 18;
        effect.MinVelocity = 50;
        effect.MaxVelocity = 240;
        return effect;
    }

    /// <summary>
    /// The word BINGO in the column colours, drawn into a render texture by a canvas of its own and rebuilt from it
    /// as a cloud of glowing particles every three seconds.
    /// </summary>
    public static RenderTextureToParticles ParticleLogo(RectTransform parent, Vector2 position, float scale)
    {
        var texture = new RenderTexture(256, 64) { name = "LogoTexture" };
        var logoCanvas = new GameObject("LogoCanvas");
        var c = logoCanvas.AddComponent<Canvas>();
        c.targetTexture = texture;
        logoCanvas.AddComponent<OwnedTexture>().texture = texture;
        var scaler = logoCanvas.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(256, 64);
        var word = string.Concat(Palette.Letters.Select((l, i) => "<color=#" + Hex(Palette.Columns[i]) + ">" + l + "</color>"));
        var label = Ui.FillLabel(logoCanvas.transform, word, 64, Color.white);
        label.bestFit = false;

        var ps = System("ParticleLogo", parent, position);
        ps.transform.localScale = new Vector3(scale, scale, 1);
        ps.maxParticles = 2 * 128 * 32;
        ps.startLifetime = new ParticleRange(3.4f);
        ps.alphaOverLifetime = AnimationCurve.Lines(0, 0, 0.1f, 1, 0.7f, 1, 1, 0);
        ps.sizeOverLifetime = AnimationCurve.Smooth(0, 0.6f, 0.15f, 1, 1, 1.5f);
        ps.sprite = EffectPictures.Spark(32);
        // the read-back has no alpha: black adds nothing, so only the word shows
        ps.blend = ParticleBlend.Additive;
        var logo = ps.gameObject.AddComponent<RenderTextureToParticles>();
        logo.renderTexture = texture;
        logo.StartSize = 3.6f;
        logo.MinVelocity = -2;
        logo.MaxVelocity = 5;
        // the first cloud forms half a second in, once the word has been drawn
        logo.time = 2.5f;
        return logo;
    }

    private static string Hex(Color c)
    {
        Color32 b = c;
        return string.Create(CultureInfo.InvariantCulture, $"{b.r:X2}{b.g:X2}{b.b:X2}");
    }

    private static ParticleSystem System(string name, RectTransform parent, Vector2 position)
    {
        var t = Ui.Rect(name, parent, position, new Vector2(10, 10));
        return t.gameObject.AddComponent<ParticleSystem>();
    }
}
