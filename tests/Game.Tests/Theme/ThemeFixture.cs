using Engine;
using Tavrin.Theme;

namespace Game.Tests.Theme;

/// <summary>A headless world with the game's theme assets registered and a manager that has no theme yet.</summary>
public abstract class ThemeFixture : IDisposable
{
    protected readonly HeadlessHost host = new();

    protected ThemeFixture()
    {
        ThemeAssets.Register();
        // the manager is process-wide: drop the one an earlier test left so this test starts without a theme
        EngineObject.DestroyImmediate(UIThemeManager.Instance);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        GameSettings.theme = -1;
        host.Dispose();
    }

    protected static UIThemeManager Manager => UIThemeManager.Instance!;

    protected static UITheme Asset(int number) => Resources.Load<UITheme>("UITheme/Theme" + number)!;

    /// <summary>An active object with an image, a label and the element, enabled after set-up like a scene object.</summary>
    protected static T Element<T>(Action<GameObject>? setUp = null, params UIThemeData[] datas) where T : UIThemeItem, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        go.AddComponent<Image>().color = Marker;
        go.AddComponent<Text>().color = Marker;
        go.AddComponent<T>().datas = datas.ToList();
        setUp?.Invoke(go);
        go.SetActive(true);
        return go.GetComponent<T>()!;
    }

    /// <summary>A colour no theme uses, to see whether anything was applied.</summary>
    protected static readonly Color Marker = new(0.1f, 0.2f, 0.3f, 1);

    protected static UIThemeData ColorId(string id) => new(UIThemeType.Color, id);
    protected static UIThemeData SpriteId(string id) => new(UIThemeType.Sprite, id);
}
