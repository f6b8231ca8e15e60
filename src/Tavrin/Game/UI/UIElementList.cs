using Engine;

namespace Tavrin.Game.UI;

/// <summary>A registry asset of UI element templates, loaded from the resource path "UIElementList".</summary>
public class UIElementList
{
    public const string ResourcePath = "UIElementList";

    public List<UIElement> mElements = new();

    private static UIElementList? elements;

    /// <summary>The loaded asset; none when it is missing or failed to load (tried again on the next use).</summary>
    public static UIElementList? Elements
    {
        get
        {
            if (elements != null) return elements;
            try
            {
                elements = Resources.Load<UIElementList>(ResourcePath);
            }
            catch (Exception e)
            {
                Debug.Log("Failed to load economy settings: " + e.Message);
                return null;
            }
            return elements;
        }
    }

    /// <summary>Forgets the loaded asset, so the next use loads it again.</summary>
    public static void Unload() => elements = null;

    /// <summary>The first template whose exact type is T.</summary>
    public static T? FindElement<T>() where T : UIElement
    {
        var list = Elements?.mElements;
        if (list == null) return null;
        foreach (var element in list)
            if (element != null && element.GetType() == typeof(T)) return (T)element;
        return null;
    }

    /// <summary>A new copy of the template of type T, or none when there is no such template.</summary>
    public static T? CreateElement<T>() where T : UIElement
    {
        var template = FindElement<T>();
        return template == null ? null : EngineObject.Instantiate(template);
    }
}
