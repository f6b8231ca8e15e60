using Engine;

/// <summary>The tutorial's pages in order, one of them open at a time.</summary>
public class TutorialManager : MonoBehaviour
{
    public static TutorialManager? Instance { get; private set; }

    public GameObject?[] popups = [];
    public int popupIndex = -1;

    public bool IsPopupOpen => popupIndex != -1;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void ShowPopup(int index)
    {
        if (index < 0 || index >= popups.Length) return;
        popupIndex = index;
        popups[index]?.GetComponent<HelpPage>()?.Draw();
        popups[index]?.SetActive(true);
    }

    public void ClosePopup()
    {
        if (popupIndex < 0 || popupIndex >= popups.Length) return;
        popups[popupIndex]?.SetActive(false);
        popupIndex = -1;
    }

    /// <summary>The first tap on a page that still types finishes its texts; the next one turns the page.</summary>
    public void Next()
    {
        var page = Current?.GetComponent<HelpPage>();
        if (page != null && !page.isDone())
        {
            page.ShowAll();
            return;
        }
        var next = popupIndex + 1;
        ClosePopup();
        ShowPopup(next);
    }

    public void Prev()
    {
        // the first page has nothing before it, and no page is left open
        if (!HasPrev()) return;
        var previous = popupIndex - 1;
        ClosePopup();
        ShowPopup(previous);
    }

    public bool HasNext() => popupIndex + 1 < popups.Length;

    public bool HasPrev() => popupIndex > 0;

    public void Reset()
    {
        ClosePopup();
        popupIndex = -1;
    }

    private GameObject? Current => popupIndex >= 0 && popupIndex < popups.Length ? popups[popupIndex] : null;
}
