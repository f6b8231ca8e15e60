/*
 * Polls NewsService.NewNewsCount from a coroutine begun in Start and mirrors it in the icon and
 * text, while ShowNews opens the news scene with menuName as the scene to return to.
 */
using System.Collections;
using Engine;
using Tavrin.Audio;
using Tavrin.Game.Utility;

namespace Tavrin.Game.News;

/// <summary>The menu's news button: a badge with the number of new items, checked every second.</summary>
public class NewsNotify : MonoBehaviour
{
    public string menuName = "menuScene";
    public GameObject? notifyIcon;
    public Text? textCount;

    protected override void Start() => StartCoroutine(Watch());

    private IEnumerator Watch()
    {
        // Counts real time, so the checks go on while the game's time scale is zero.
        var wait = new WaitForSecondsRealtime(1);
        while (true)
        {
            Refresh();
            yield return wait;
        }
    }

    public void Refresh()
    {
        var count = NewsService.NewNewsCount;
        if (notifyIcon != null) notifyIcon.SetActive(count > 0);
        // At zero the old text is left as it was; 99 shows as "99", 100 as "99+".
        if (textCount != null && count > 0) textCount.text = count > 99 ? "99+" : count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void ShowNews()
    {
        AudioManager.PlaySound("button", 1);
        HapticFeedback.Instance.vibrate(HapticFeedbackType.LIGHT, HapticFeedbackLevel.Menu);
        NewsService.ShowNews(menuName);
    }
}
