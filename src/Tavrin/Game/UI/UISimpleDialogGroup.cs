/*
 * Keeps a keyed list of dialogs and forwards each Show call to the matching one. Awake publishes
 * the group as Instance and initialises its dialogs, which leaves them hidden until shown. All
 * Show overloads go through Find, and when it returns null they invoke the callback themselves.
 */
using Engine;

namespace Tavrin.Game.UI;

/// <summary>One entry of a dialog group: the key callers open the dialog by.</summary>
[Serializable]
public class UIDialogItem
{
    public string key = "";
    public UISimpleDialog? dialog;

    public UIDialogItem() { }

    public UIDialogItem(string key, UISimpleDialog dialog)
    {
        this.key = key;
        this.dialog = dialog;
    }
}

/// <summary>Finds the scene's panels by key, so that callers open them by name.</summary>
public class UISimpleDialogGroup : MonoBehaviour
{
    public static UISimpleDialogGroup? Instance { get; private set; }

    public List<UIDialogItem> items = new();

    protected override void Awake()
    {
        Instance = this;
        // Init also fetches the animator that the dialog's animations need.
        foreach (var item in items)
            if (item?.dialog != null) item.dialog.Init();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Keys match by exact case; with duplicates the first entry that has a dialog wins, and
    /// entries without one are passed over.
    /// </summary>
    private UISimpleDialog? Find(string name)
    {
        foreach (var item in items)
            if (item?.dialog != null && string.Equals(item.key, name, StringComparison.Ordinal)) return item.dialog;
        return null;
    }

    // An unknown key answers at once, so the caller carries on as if the dialog had been closed.
    public void Show(string name, Action? action)
    {
        var dialog = Find(name);
        if (dialog != null) dialog.Show(action);
        else action?.Invoke();
    }

    public void Show(string name, Dictionary<string, object>? data, Action? action)
    {
        var dialog = Find(name);
        if (dialog != null) dialog.Show(data, action);
        else action?.Invoke();
    }

    public void Show(string name, Action<int>? action)
    {
        var dialog = Find(name);
        // -1 takes the place of the dialog's action_value, so a caller can tell that no dialog was
        // shown.
        if (dialog != null) dialog.Show(action);
        else action?.Invoke(-1);
    }

    public void Show(string name, Dictionary<string, object>? data, Action<int>? action)
    {
        var dialog = Find(name);
        if (dialog != null) dialog.Show(data, action);
        else action?.Invoke(-1);
    }

    public bool IsActive
    {
        get
        {
            foreach (var item in items)
                if (item?.dialog != null && item.dialog.IsActive) return true;
            return false;
        }
    }

    /// <summary>
    /// An unknown key counts as not active.
    /// </summary>
    public bool IsActiveDialog(string name) => Find(name) is { } dialog && dialog.IsActive;

    /// <summary>
    /// Only reparents the child; it gets no key, so Find does not see it.
    /// </summary>
    public void AddChild(RectTransform child, bool worldPositionStays) => child.SetParent(transform, worldPositionStays);
}
