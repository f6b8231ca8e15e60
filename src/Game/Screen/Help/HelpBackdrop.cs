using Engine;
using Tavrin.Theme;

/// <summary>The help screen's backdrop takes the current theme's background each time it opens, and keeps its own where there is none.</summary>
public class HelpBackdrop : MonoBehaviour
{
    public Image? image;
    public Sprite? fallback;

    protected override void OnEnable()
    {
        if (image == null) return;
        image.sprite = UIThemeManager.Instance?.GetSprite(ThemeAssets.BackgroundSprite) ?? fallback;
    }
}
