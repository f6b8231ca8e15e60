using Engine;

namespace Tavrin.Theme;

public sealed class UIThemeColor
{
    public string Id = UIThemeData.None;
    public Color Color = Color.white;

    public UIThemeColor() { }
    public UIThemeColor(string id, Color color) { Id = id; Color = color; }
}

public sealed class UIThemeSprite
{
    public string Id = UIThemeData.None;
    public Sprite? Sprite;

    public UIThemeSprite() { }
    public UIThemeSprite(string id, Sprite? sprite) { Id = id; Sprite = sprite; }
}

public sealed class UIThemeFont
{
    public string Id = UIThemeData.None;
    public Font? fontAsset;
    // The engine has no material type; kept as a plain reference so authored data has a place for it.
    public EngineObject? fontMaterial;
}

/// <summary>One authored look: colours, pictures and fonts by text id.</summary>
public sealed class UITheme : EngineObject
{
    public List<UIThemeColor> themeColors = new();
    public List<UIThemeSprite> themeSprites = new();
    public List<UIThemeFont> themeFonts = new();

    /// <summary>The first colour with exactly this id; white when there is none.</summary>
    public Color GetColor(string id)
    {
        var entry = FindColor(id);
        return entry?.Color ?? Color.white;
    }

    public void SetColor(string id, Color color)
    {
        if (themeColors == null) return;
        foreach (var entry in themeColors)
            if (entry != null && entry.Id == id) entry.Color = color;
    }

    public Sprite? GetSprite(string id) => FindSprite(id)?.Sprite;

    public bool HasId(string id, UIThemeType type) => type switch
    {
        UIThemeType.Color => FindColor(id) != null,
        UIThemeType.Sprite => FindSprite(id) != null,
        _ => false,
    };

    /// <summary>Adds a missing entry, copying its value from another theme so authored themes stay in step.</summary>
    public void AddId(UITheme? theme, string id, UIThemeType type)
    {
        if (HasId(id, type)) return;
        switch (type)
        {
            case UIThemeType.Color:
                (themeColors ??= new()).Add(new UIThemeColor(id, theme != null ? theme.GetColor(id) : Color.white));
                break;
            case UIThemeType.Sprite:
                (themeSprites ??= new()).Add(new UIThemeSprite(id, theme != null ? theme.GetSprite(id) : null));
                break;
        }
    }

    private UIThemeColor? FindColor(string id)
    {
        if (themeColors == null) return null;
        foreach (var entry in themeColors)
            if (entry != null && string.Equals(entry.Id, id, StringComparison.Ordinal)) return entry;
        return null;
    }

    private UIThemeSprite? FindSprite(string id)
    {
        if (themeSprites == null) return null;
        foreach (var entry in themeSprites)
            if (entry != null && string.Equals(entry.Id, id, StringComparison.Ordinal)) return entry;
        return null;
    }
}
