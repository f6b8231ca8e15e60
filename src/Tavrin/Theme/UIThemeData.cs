namespace Tavrin.Theme;

/// <summary>One binding of a themed element: a colour or picture id of the theme; "none" leaves it unset.</summary>
public sealed class UIThemeData
{
    public const string None = "none";

    public UIThemeType themeType;
    public string id = None;

    public UIThemeData() { }

    public UIThemeData(UIThemeType themeType, string id)
    {
        this.themeType = themeType;
        this.id = id;
    }

    public bool IsSet => id != null && id != None;
}
