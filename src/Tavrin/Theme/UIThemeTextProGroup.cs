/*
 * Looks up each colour binding once and writes it to the listed labels, so the last colour binding
 * wins; with no manager the labels turn white instead of keeping their colour.
 */
using Engine;

namespace Tavrin.Theme;

/// <summary>Colours every label of an authored list.</summary>
public class UIThemeTextProGroup : UIThemeItem
{
    public Text[]? textMeshes;

    public override void UpdateUI()
    {
        if (textMeshes == null) return;
        var manager = UIThemeManager.Instance;
        ApplyData(data =>
        {
            if (!data.IsSet || data.themeType != UIThemeType.Color) return;
            var color = manager != null ? manager.GetColor(data.id) : Color.white;
            foreach (var label in textMeshes)
                if (label) label.color = color;
        });
        Validate();
    }
}
