using Engine;

namespace Tavrin.Theme;

/// <summary>Colours the label on its own object; picture bindings mean nothing to a label.</summary>
public class UIThemeTextPro : UIThemeItem
{
    private Text? label;

    public override void UpdateUI()
    {
        if (!label) label = GetComponent<Text>();
        if (!label) return;
        var target = label!;
        // no manager still paints: a label left in its authored colour could vanish on the background
        var manager = UIThemeManager.Instance;
        ApplyData(data =>
        {
            if (!data.IsSet || data.themeType != UIThemeType.Color) return;
            target.color = manager != null ? manager.GetColor(data.id) : Color.white;
        });
        Validate();
    }
}
