using Engine;

/// <summary>A tutorial page whose texts type themselves; the page knows when they are all written.</summary>
public class HelpPage : MonoBehaviour
{
    public TextMeshWriter[]? writer;
    /// <summary>Draws the page's picture; run once, before the page first opens.</summary>
    public Action? picture;

    /// <summary>Draws the picture if it is not drawn yet: the page is still closed, so its objects wake as it opens.</summary>
    public void DrawPicture()
    {
        var draw = picture;
        picture = null;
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
