using Engine;

/// <summary>Frees a render texture made for this object when the object goes, so each showing of a scene leaves none behind.</summary>
public class OwnedTexture : MonoBehaviour
{
    public RenderTexture? texture;

    protected override void OnDestroy()
    {
        if (texture == null) return;
        texture.Release();
        Destroy(texture);
    }
}
