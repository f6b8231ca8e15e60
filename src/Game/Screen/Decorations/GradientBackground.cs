using Engine;

/// <summary>A raw two-colour backdrop: one column of two pixels, stretched, so the colours blend from bottom to top.</summary>
public class GradientBackground : MonoBehaviour
{
    public Color topColor = Color.FromHex("#3A1C71");
    public Color bottomColor = Color.FromHex("#00B4DB");
    private Texture2D? texture;

    protected override void Awake() => SetColor(bottomColor, topColor);

    /// <summary>Bottom colour first, then the top one.</summary>
    public void SetColor(Color color1, Color color2)
    {
        bottomColor = color1;
        topColor = color2;
        texture ??= new Texture2D(1, 2) { name = "gradient background" };
        texture.SetPixel(0, 0, bottomColor);
        texture.SetPixel(0, 1, topColor);
        texture.Apply();
        var image = GetComponent<Image>() ?? gameObject.AddComponent<Image>();
        image.sprite = Sprite.Create(texture);
        image.color = Color.white;
    }
}
