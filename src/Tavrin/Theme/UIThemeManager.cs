using Engine;

namespace Tavrin.Theme;

/// <summary>
/// The one theme manager: the current theme, the authored theme ids and every themed element on screen,
/// which it re-applies whenever a different theme is loaded.
/// </summary>
public sealed class UIThemeManager : EngineObject
{
    public const string ResourcePath = "UITheme/UIThemeManager";
    public const string ThemeFolder = "UITheme/";

    private static UIThemeManager? instance;
    private static bool missingLogged;

    /// <summary>Generation counter, raised whenever the manager or a theme is (re)loaded.</summary>
    public static int validity { get; private set; }

    public UITheme? Theme { get; private set; }
    public List<string>? themeIds = new();
    public readonly List<UIThemeItem> themeItems = new();

    /// <summary>The manager asset, loaded on first use and again when the held one was destroyed; null when it cannot be loaded.</summary>
    public static UIThemeManager? Instance
    {
        get
        {
            if (instance) return instance;
            instance = null;
            try
            {
                instance = Resources.Load<UIThemeManager>(ResourcePath);
            }
            catch (Exception e)
            {
                Debug.Log("UIThemeManager.Instance erro: " + e.Message);
                return null;
            }
            if (!instance)
            {
                instance = null;
                // read on every enable: one line per run of misses is enough
                if (!missingLogged) Debug.Log("UIThemeManager.Instance - no manager asset at " + ResourcePath);
                missingLogged = true;
                return null;
            }
            missingLogged = false;
            InValidate();
            return instance;
        }
    }

    public static void InValidate() => validity++;

    public string[] Ids => themeIds?.ToArray() ?? Array.Empty<string>();

    public int GetIndex(string id)
    {
        if (id == null || themeIds == null) return -1;
        for (var i = 0; i < themeIds.Count; i++)
            if (string.Equals(themeIds[i], id, StringComparison.Ordinal)) return i;
        return -1;
    }

    public Color GetColor(string id) => Theme ? Theme!.GetColor(id) : Color.white;

    public Sprite? GetSprite(string id) => Theme ? Theme!.GetSprite(id) : null;

    /// <summary>Makes the theme at "UITheme/" + name current; loading the current one again changes nothing.</summary>
    public void LoadTheme(string name)
    {
        UITheme? loaded;
        try
        {
            loaded = Resources.Load<UITheme>(ThemeFolder + name);
        }
        catch (Exception e)
        {
            Debug.Log("UIThemeManager.LoadTheme() - " + name + " failed: " + e.Message);
            return;
        }
        if (!loaded)
        {
            Debug.Log("UIThemeManager.LoadTheme() - no theme at " + ThemeFolder + name + "; the current theme stays");
            return;
        }
        if (loaded == Theme) return;
        Theme = loaded;
        InValidate();
        UpdateUI();
    }

    public void LoadTheme() => UpdateUI();

    public void UpdateUI()
    {
        // an element may disable itself (or others) while it applies: walk a copy
        foreach (var item in themeItems.ToArray())
        {
            if (!item) continue;
            try { item.UpdateUI(); }
            catch (Exception e) { Debug.Log("UIThemeManager.UpdateUI() - " + item.name + " failed: " + e.Message); }
        }
    }

    /// <summary>Registers an element; a new one applies the current theme first.</summary>
    public void AddItem(UIThemeItem item)
    {
        if (item is null || IndexOf(item) >= 0) return;
        try { item.UpdateUI(); }
        catch (Exception e) { Debug.Log("UIThemeManager.AddItem() - " + item.name + " failed: " + e.Message); }
        themeItems.Add(item);
    }

    public void RemoveItem(UIThemeItem item)
    {
        if (item is null) return;
        var index = IndexOf(item);
        if (index >= 0) themeItems.RemoveAt(index);
    }

    // by reference: destroyed engine objects compare equal to each other
    private int IndexOf(UIThemeItem item)
    {
        for (var i = 0; i < themeItems.Count; i++)
            if (ReferenceEquals(themeItems[i], item)) return i;
        return -1;
    }
}
