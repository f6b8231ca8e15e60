/*
 * Runs each set binding over the whole list, so images share one colour and one sprite; without a
 * manager or a list nothing is painted or validated.
 */
using Engine;

namespace Tavrin.Theme;

/// <summary>Applies the same bindings to every image of an authored list.</summary>
public class UIThemeImageGroup : UIThemeItem
{
    public Image[]? images;

    public override void UpdateUI()
    {
        var manager = UIThemeManager.Instance;
        if (images == null || manager == null) return;
        ApplyData(data =>
        {
            if (!data.IsSet) return;
            foreach (var image in images)
            {
                // An empty or destroyed slot is skipped so the images after it are still painted.
                if (!image) continue;
                if (data.themeType == UIThemeType.Color) image.color = manager.GetColor(data.id);
                else if (data.themeType == UIThemeType.Sprite) image.sprite = manager.GetSprite(data.id);
            }
        });
        Validate();
    }
}
