using Engine;

/// <summary>Shakes the screen up and down five times, dying out over about 1.33 s.</summary>
public class EarthQuake : MonoBehaviour
{
    public static EarthQuake? Instance { get; private set; }

    public Material? material;
    public PostProcessPass? pass;
    public float progress;

    protected override void Awake()
    {
        Instance = this;
        ScreenPassOrder.Attach(this, ref pass, ref material, ScreenShaders.Offset, ScreenPassOrder.EarthQuake);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public float OffsetU { get => material?.GetFloat("_OffsetU") ?? 0; set => material?.SetFloat("_OffsetU", value); }
    public float OffsetV { get => material?.GetFloat("_OffsetV") ?? 0; set => material?.SetFloat("_OffsetV", value); }
    public bool IsPlaying => pass != null && pass.enabled;

    public void Play()
    {
        progress = 0;
        if (pass != null) pass.enabled = true;
    }

    // a fixed physics step would advance by the same scaled time per second
    protected override void Update()
    {
        if (!IsPlaying) return;
        progress = Mathf.Clamp01(progress + Time.deltaTime * 0.75f);
        OffsetV = (1 - progress) * MathF.Sin(10 * MathF.PI * progress) * 0.025f;
        if (progress >= 1 && pass != null) pass.enabled = false;
    }
}
