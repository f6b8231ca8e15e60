using Engine;
using Tavrin.Game.UI;
using Tavrin.Theme;

/// <summary>
/// The help screen's backdrop takes the current theme's background each time it opens, and keeps its own where there is none.
/// A theme's picture covers the window at its own shape; the plain gradient of its own simply fills it.
/// </summary>
public class HelpBackdrop : MonoBehaviour
{
    public Image? image;
    public Sprite? fallback;

    protected override void OnEnable()
    {
        if (image == null) return;
        image.sprite = UIThemeManager.Instance?.GetSprite(ThemeAssets.BackgroundSprite) ?? fallback;
        if (image.GetComponent<UIAspectCover>() is not { } cover) return;
        cover.enabled = image.sprite != fallback;
        if (!cover.enabled) image.rectTransform.Stretch(0);
    }
}
