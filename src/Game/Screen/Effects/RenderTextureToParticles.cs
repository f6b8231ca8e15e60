using Engine;

/// <summary>
/// Every three seconds reads what is drawn into a render texture and lays it out as 128 × 32 particles of its
/// colours at this object, which then drift apart.
/// </summary>
public class RenderTextureToParticles : MonoBehaviour
{
    public RenderTexture? renderTexture;
    public float StartSize = 7;
    public float MinVelocity = -5;
    public float MaxVelocity = 5;
    public float PointVelocityFactor = 0.25f;
    public float time;
    private ParticleSystem? ps;

    public ParticleSystem? System => ps;

    protected override void Awake() => ps = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        time += Time.deltaTime;
        if (time <= 3) return;
        time = 0;
        Build(transform.position, 0, 128, 32, 2, 2);
    }

    public void Build(Vector2 worldPosition, float worldRotation, int xcount, int ycount, float dx, float dy)
    {
        if (ps == null || renderTexture == null) return;
        var picture = toTexture2D(renderTexture);
        try
        {
            // the copy is let go below, so its pixels are kept now
            var pixels = picture.GetPixels32();
            var source = new PictureParticles.Picture(() => pixels, picture.width, 0, 0, picture.width, picture.height, opaque: true);
            PictureParticles.Build(ps, source, worldPosition, worldRotation, xcount, ycount, dx, dy, new(StartSize, MinVelocity, MaxVelocity));
        }
        finally
        {
            Destroy(picture);
        }
    }

    public void BuildEffect(int xcount, int ycount, Vector2 p, float dx, float dy)
    {
        if (ps != null) PictureParticles.BuildTestGrid(ps, xcount, ycount, p, dx, dy);
    }

    /// <summary>The render texture's pixels as an opaque picture of the same size (colour only, as a 24-bit read).</summary>
    public static Texture2D toTexture2D(RenderTexture rTex)
    {
        ArgumentNullException.ThrowIfNull(rTex);
        var picture = new Texture2D(rTex.width, rTex.height) { name = "RenderTextureCopy" };
        var pixels = picture.GetPixels32();
        rTex.ReadPixels(pixels);
        for (var i = 0; i < pixels.Length; i++) pixels[i].a = 255;
        picture.Apply();
        return picture;
    }
}
