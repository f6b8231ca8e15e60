namespace Tavrin.Theme;

/// <summary>What a theme binding asks for.</summary>
public enum UIThemeType
{
    Color = 0,
    Sprite = 1,
}
