using Engine;

namespace Tavrin.Theme;

/// <summary>
/// The theme's clear colour. The engine has no camera, so the "camera background" is the full-screen
/// Image on this object, drawn behind everything else.
/// </summary>
public class UIThemeCamera : UIThemeItem
{
    private Image? background;

    public override void UpdateUI()
    {
        var manager = UIThemeManager.Instance;
        if (manager == null) return;
        if (!background) background = GetComponent<Image>();
        if (!background) return;
        var target = background!;
        ApplyData(data =>
        {
            if (data.IsSet && data.themeType == UIThemeType.Color) target.color = manager.GetColor(data.id);
        });
        Validate();
    }
}
