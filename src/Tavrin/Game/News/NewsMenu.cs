/*
 * Builds the list once in Start from the sorted items of NewsService, one filled template copy for
 * each, and leaves through NewsService.GoBack on Escape or Close.
 */
using System.Globalization;
using Engine;
using Tavrin.Audio;

namespace Tavrin.Game.News;

/// <summary>The news scene: one panel per item, newest first; opening it marks every item as seen.</summary>
public class NewsMenu : MonoBehaviour
{
    public RectTransform? newsContent;
    public NewsPanel? panelTemplate;
    /// <summary>Shown when the feed has no items for this copy.</summary>
    public GameObject? emptyNotice;
    private bool closed;

    public static readonly CultureInfo DateCulture = CultureInfo.GetCultureInfo("en-US");

    protected override void Start()
    {
        var items = NewsService.GetNewsItems();
        // Must be read before UpdateViewDate below overwrites it, or items published before this
        // visit would lose their new mark; without a service, MaxValue marks none.
        var lastVisit = NewsService.Instance?.LastNewsTime ?? DateTime.MaxValue;
        if (newsContent != null && panelTemplate != null)
        {
            foreach (var item in items)
            {
                var panel = Instantiate(panelTemplate, newsContent);
                panel.gameObject.SetActive(true);
                panel.Title = item.Title;
                panel.Story = item.Story;
                panel.Date = item.Date == DateTime.MinValue ? "" : item.Date.ToString("dd MMM yyyy", DateCulture);
                foreach (var link in item.Links) panel.AddButton(link);
                panel.IsNew = item.Date > lastVisit;
                // Both fits depend on the content set above: FitTitle measures the title text, and
                // FitHeight drops the button row only when AddButton has put nothing in it.
                panel.FitTitle();
                panel.FitHeight();
            }
        }
        if (emptyNotice != null) emptyNotice.SetActive(items.Length == 0);
        NewsService.Instance?.UpdateViewDate();
    }

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Escape)) Close();
    }

    public void Close()
    {
        // A second Escape or press would otherwise replay the sound and request the scene again.
        if (closed) return;
        closed = true;
        AudioManager.PlaySound("button", 1);
        NewsService.GoBack();
    }
}
