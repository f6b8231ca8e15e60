using Engine;

/// <summary>A tutorial page whose texts type themselves; the page knows when they are all written.</summary>
public class HelpPage : MonoBehaviour
{
    public TextMeshWriter[]? writer;
    /// <summary>Draws the page's card, picture and texts; run once, before the page first opens.</summary>
    public Action? content;

    /// <summary>Draws the page if it is not drawn yet: it is still closed, so its objects wake as it opens.</summary>
    public void Draw()
    {
        var draw = content;
        content = null;
        draw?.Invoke();
    }

    protected override void Start() => writer = GetComponentsInChildren<TextMeshWriter>(includeInactive: true);

    // a tap in the very frame the page opened comes before its start
    private TextMeshWriter[] Writers => writer ??= GetComponentsInChildren<TextMeshWriter>(includeInactive: true);

    public bool isDone()
    {
        foreach (var w in Writers)
            if (w != null && !w.ShowAll) return false;
        return true;
    }

    public void ShowAll()
    {
        foreach (var w in Writers)
            if (w != null) w.ShowAll = true;
    }
}
