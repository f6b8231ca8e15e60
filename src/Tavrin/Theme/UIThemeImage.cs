/*
 * Paints the Image on the same object when the element registers and again on each theme change;
 * bindings apply in list order, so a later one of the same kind wins.
 */
using Engine;

namespace Tavrin.Theme;

/// <summary>Colours and pictures the image on its own object from the theme.</summary>
public class UIThemeImage : UIThemeItem
{
    private Image? image;

    public override void UpdateUI()
    {
        var manager = UIThemeManager.Instance;
        if (manager == null) return;
        if (!image) image = GetComponent<Image>();
        if (!image) return;
        var target = image!;
        ApplyData(data =>
        {
            if (!data.IsSet) return;
            if (data.themeType == UIThemeType.Color) target.color = manager.GetColor(data.id);
            else if (data.themeType == UIThemeType.Sprite) target.sprite = manager.GetSprite(data.id);
        });
        // Not reached without a manager or Image, so the recorded generation then stays old.
        Validate();
    }
}
