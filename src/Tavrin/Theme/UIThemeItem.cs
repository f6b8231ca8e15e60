using Engine;

namespace Tavrin.Theme;

/// <summary>Base of the themed elements: authored bindings, registered with the manager while enabled.</summary>
public class UIThemeItem : MonoBehaviour
{
    public List<UIThemeData>? datas = new();
    /// <summary>The manager generation this element last recorded.</summary>
    public int validity = -1;

    protected override void OnEnable()
    {
        var manager = UIThemeManager.Instance;
        if (manager != null) manager.AddItem(this);
        // without a manager only the text elements have something to do (they fall back to white)
        else UpdateUI();
    }

    protected override void OnDisable() => UIThemeManager.Instance?.RemoveItem(this);

    public virtual void UpdateUI() { }

    public void ApplyData(Action<UIThemeData> callback)
    {
        if (datas == null || callback == null) return;
        foreach (var data in datas.ToArray())
            if (data != null) callback(data);
    }

    public void Validate() => validity = UIThemeManager.validity;
    public void Invalidate() => validity = UIThemeManager.validity - 1;
    public bool IsValid() => validity == UIThemeManager.validity;
}
