using Engine;

/// <summary>Float properties a meter look reads ("_Amount", "_Alpha"); the renderer has no shaders, so the meter keeps them here.</summary>
public sealed class MeterMaterial
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.GetValueOrDefault(name);
}

/// <summary>The power meter: correct daubs pour power in, and every full meter drops an item into the tube.</summary>
public class BingoBonusView : MonoBehaviour
{
    public BonusTube? bonusTube;
    public Image? bonusImage;
    public MeterMaterial? wheelMaterial;
    public CanvasGameView? canvasView;
    public Text? fullText;
    public GameObject? waterEffect;
    /// <summary>What the shake turns; the meter's own object when not set.</summary>
    public RectTransform? shakeTarget;
    /// <summary>The meter's row on screen, when the meter sits apart from its look.</summary>
    public RectTransform? meterRow;

    public float speed = 2;
    public float power;
    public float fillAmount;
    public float activity = 1;
    public bool shake;
    public float shakeProgress;
    public AnimationCurve shakeCurve = DefaultShakeCurve();
    public float shakeForce = 8;
    public float waterWave;
    public float waveTime;
    private Color color;
    private bool colorRead;

    public float Rotation
    {
        get => (shakeTarget ?? transform).localRotationZ;
        set => (shakeTarget ?? transform).localRotationZ = value;
    }

    private BonusTube? Tube => bonusTube ?? BingoGameManager.Instance?.bonusTube ?? BonusTube.Instance;

    /// <summary>A swing that dies out over the shake, ending at rest.</summary>
    public static AnimationCurve DefaultShakeCurve() =>
        AnimationCurve.Smooth(0, 0, 0.05f, 1, 0.15f, -0.8f, 0.27f, 0.55f, 0.4f, -0.35f, 0.55f, 0.2f, 0.7f, -0.1f, 0.85f, 0.04f, 1, 0);

    // the theme colours the fill after creation, so the colour is read on the first frame
    protected override void Start() => ReadColor();

    private void ReadColor()
    {
        if (colorRead || bonusImage == null) return;
        color = bonusImage.color;
        colorRead = true;
    }

    public void AddPower(float value)
    {
        if (Tube is { } tube && tube.IsSlotsFull()) return;
        power += value;
        waterWave = 0.05f;
        waveTime = 0;
    }

    public void Shake()
    {
        shake = true;
        shakeProgress = 0;
        waterEffect?.SetActive(true);
    }

    protected override void Update()
    {
        ReadColor();
        var dt = Time.deltaTime;
        var moved = Mathf.Clamp(speed * dt, 0, power);
        power -= moved;
        fillAmount += moved;
        if (fillAmount >= 1)
        {
            Shake();
            if (BingoGameManager.Instance is { } gm && gm.bonusTube != null) gm.CreateBonus();
            else Tube?.CreateRandomBonus();
            fillAmount -= 1;
        }

        var w = MathF.Sin(10 * waveTime);
        if (power <= 0)
        {
            w *= waterWave;
            waterWave *= 0.98f;
            waveTime += dt;
        }
        else w = 0;
        if (bonusImage != null) bonusImage.fillAmount = Mathf.Clamp01(fillAmount + w);

        var full = Tube?.IsSlotsFull() ?? false;
        activity = Mathf.Clamp01(activity + (full ? -2 : 2) * dt);
        var alpha = canvasView != null ? canvasView.Alpha : 1;
        wheelMaterial?.SetFloat("_Amount", activity);
        wheelMaterial?.SetFloat("_Alpha", alpha);
        if (bonusImage != null) bonusImage.color = Color.Lerp(new Color(0.3f, 0.3f, 0.3f, alpha), color.WithAlpha(alpha), activity);
        if (fullText != null) fullText.color = fullText.color.WithAlpha(alpha * (1 - activity));

        if (shake)
        {
            shakeProgress = Mathf.Clamp01(shakeProgress + 0.4f * dt);
            Rotation = shakeCurve.Evaluate(shakeProgress) * shakeForce;
            if (shakeProgress >= 1)
            {
                shake = false;
                waterEffect?.SetActive(false);
            }
        }
    }
}
