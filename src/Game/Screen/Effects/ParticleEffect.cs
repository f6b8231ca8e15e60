using Engine;

/// <summary>Turns a sprite into a cloud of particles of its own colours, with the particle system on the same object.</summary>
public class ParticleEffect : MonoBehaviour
{
    /// <summary>The image whose sprite the scene shows here; optional.</summary>
    public Image? spriteRenderer;
    public float StartSize = 7;
    public float MinVelocity = -5;
    public float MaxVelocity = 5;
    public float PointVelocityFactor = 0.25f;
    public float time;
    private ParticleSystem? ps;

    public ParticleSystem? System => ps;

    protected override void Awake() => ps = GetComponent<ParticleSystem>();

    public void BuildFromSprite(Sprite sprite, Vector2 worldPosition, float worldRotation, int xcount, int ycount, float dx, float dy)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (ps == null) return;
        var r = sprite.rect;
        var picture = new PictureParticles.Picture(sprite.texture.GetPixels32, sprite.texture.width,
            (int)r.x, (int)r.y, (int)r.width, (int)r.height, opaque: false);
        PictureParticles.Build(ps, picture, worldPosition, worldRotation, xcount, ycount, dx, dy, new(StartSize, MinVelocity, MaxVelocity));
    }

    public void BuildEffect(int xcount, int ycount, Vector2 p, float dx, float dy)
    {
        if (ps != null) PictureParticles.BuildTestGrid(ps, xcount, ycount, p, dx, dy);
    }
}
