using Engine;

namespace Tavrin.Game.News;

/// <summary>One item of the news scene: title, date, story and a row of link buttons.</summary>
public class NewsPanel : MonoBehaviour
{
    public Text? mTextTitle;
    public Text? mTextDate;
    public Text? mTextStory;
    public RectTransform? buttons;
    public NewsButton? newsButton;
    public float buttonSpacing = 24;
    /// <summary>Marks an item the player has not seen yet.</summary>
    public GameObject? newTag;
    /// <summary>Height the panel loses when it has no link buttons.</summary>
    public float buttonRowHeight;

    public bool IsNew
    {
        get => newTag != null && newTag.activeSelf;
        set { if (newTag != null) newTag.SetActive(value); }
    }

    /// <summary>Most lines a title grows to; a longer one shrinks its letters to fit them.</summary>
    public int maxTitleLines = 4;

    /// <summary>
    /// Grows the title to its wrapped lines at its own size, and the panel with it: what hangs from the top
    /// below the title moves down as much, so a long title reads at the size of its neighbours.
    /// </summary>
    public void FitTitle()
    {
        if (mTextTitle == null || !mTextTitle.wrap) return;
        var title = mTextTitle.transform;
        var wanted = MathF.Min(mTextTitle.PreferredHeight(title.rect.width), maxTitleLines * mTextTitle.fontSize * mTextTitle.lineSpacing);
        var extra = wanted - title.sizeDelta.y;
        if (extra <= 0.5f) return;
        var titleY = title.anchoredPosition.y;
        foreach (var part in transform.Children)
        {
            if (part == title || part.anchorMin.y < 1 || part.anchorMax.y < 1 || part.anchoredPosition.y >= titleY - 1) continue;
            part.anchoredPosition -= new Vector2(0, extra);
        }
        // the title keeps its top edge
        title.sizeDelta += new Vector2(0, extra);
        title.anchoredPosition -= new Vector2(0, extra * (1 - title.pivot.y));
        transform.sizeDelta += new Vector2(0, extra);
    }

    /// <summary>Drops the empty button row, so a story without links takes less room in the list.</summary>
    public void FitHeight()
    {
        if (buttons == null || buttons.childCount > 0 || buttonRowHeight <= 0) return;
        transform.sizeDelta = new Vector2(transform.sizeDelta.x, transform.sizeDelta.y - buttonRowHeight);
        buttons.gameObject.SetActive(false);
    }

    public string Title
    {
        get => mTextTitle?.text ?? "";
        set { if (mTextTitle != null) mTextTitle.text = value; }
    }

    public string Story
    {
        get => mTextStory?.text ?? "";
        set { if (mTextStory != null) mTextStory.text = value; }
    }

    public string Date
    {
        get => mTextDate?.text ?? "";
        set { if (mTextDate != null) mTextDate.text = value; }
    }

    public void AddButton(NewsLink link)
    {
        ArgumentNullException.ThrowIfNull(link);
        Debug.Log("AddButton: " + link.Name);
        if (buttons == null || newsButton == null) return;
        var button = Instantiate(newsButton, buttons);
        button.gameObject.SetActive(true);
        button.Setup(link);
        // a centred row
        var row = buttons.Children;
        var width = row.Sum(c => c.sizeDelta.x) + buttonSpacing * (row.Count - 1);
        var x = -width / 2;
        foreach (var c in row)
        {
            c.anchoredPosition = new Vector2(x + c.sizeDelta.x / 2, 0);
            x += c.sizeDelta.x + buttonSpacing;
        }
    }
}
