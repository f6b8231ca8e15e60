/*
 * Steps through the games in CrossPromo, driven by a repeating timer, the Updated event and Next,
 * which all go through UpdatePromo. The position is kept in PlayerPrefs, so the rotation carries
 * on in the next session. UpdatePromo shows the game at the stored position and then moves the
 * position on, so between updates it names the game to come while currPromo holds the one on show.
 */
using Engine;
using Tavrin.Audio;
using Tavrin.Game.Utility;

namespace Tavrin.Game.CrossPromotion;

/// <summary>
/// The menu button that shows one of the maker's other games at a time, moving on every ten seconds
/// (or at once with Next), and opens the shown game's page when pressed.
/// </summary>
public class CrossPromoButton : MonoBehaviour
{
    public const string IndexKey = "PromoIndex";
    public const float FirstUpdate = 0.5f;
    public const float Interval = 10f;

    public Text? textGameName;
    public Text? textCounter;
    public GameObject? buttonCounter;
    public CrossPromoItem? currPromo;

    public int PromoIndex
    {
        get => PlayerPrefs.GetInt(IndexKey, 0);
        set => PlayerPrefs.SetInt(IndexKey, value);
    }

    public string GameName => textGameName?.text ?? "";

    public bool NameActive => textGameName != null && textGameName.gameObject.activeSelf;

    protected override void Awake()
    {
        SetNameActive(false);
        UpdateCounter();
        InvokeRepeating(nameof(UpdatePromo), FirstUpdate, Interval);
    }

    /// <summary>
    /// Subscribed only while enabled; the timer from Awake is separate from this.
    /// </summary>
    protected override void OnEnable() => CrossPromo.Updated += UpdatePromo;

    protected override void OnDisable() => CrossPromo.Updated -= UpdatePromo;

    /// <summary>
    /// With 3 games, a stored 2 shows the third game and "3/3", then stores 0; a stored -1 folds to
    /// 2 and does the same.
    /// </summary>
    public void UpdatePromo()
    {
        var count = CrossPromo.Count;
        if (count == 0)
        {
            PromoIndex = 0;
            SetNameActive(false);
            currPromo = null;
            UpdateCounter();
            return;
        }
        // a stored index may be negative after a hand edit; fold it into the list as well
        PromoIndex = ((PromoIndex % count) + count) % count;
        UpdateCounter();
        UpdatePromoText();
        // Must follow the counter and the text, which both read PromoIndex for the game being
        // shown.
        PromoIndex = (PromoIndex + 1) % count;
    }

    public void UpdatePromoText()
    {
        currPromo = CrossPromo.GetItem(PromoIndex);
        if (currPromo == null) return;
        // A nameless game hides the label but stays in currPromo, so a press still opens it.
        if (string.IsNullOrEmpty(currPromo.Name)) SetNameActive(false);
        else
        {
            if (textGameName != null) textGameName.text = currPromo.Name;
            SetNameActive(true);
        }
    }

    public void UpdateCounter()
    {
        var count = CrossPromo.Count;
        if (buttonCounter != null) buttonCounter.SetActive(count > 0);
        if (textCounter != null)
            textCounter.text = count == 0 ? "1/1" : (PromoIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Next()
    {
        AudioManager.PlaySound("button", 1);
        Analytics.CustomEvent("promo_next");
        if (CrossPromo.Count < 2) return;
        UpdatePromo();
        // Restarting the timer gives the game just shown its full interval, however close the next
        // tick was.
        CancelInvoke(nameof(UpdatePromo));
        InvokeRepeating(nameof(UpdatePromo), Interval, Interval);
    }

    public void ShowMoreGames()
    {
        AudioManager.PlaySound("button", 1);
        HapticFeedback.Instance.vibrate(HapticFeedbackType.LIGHT, HapticFeedbackLevel.Menu);
        Analytics.CustomEvent("promo");
        // Uses currPromo because PromoIndex has already moved on; it is null before the first
        // update and while the list is empty.
        if (currPromo != null) CrossPromo.OpenPromotionLink(currPromo);
        else GameUtility.ShowMoreGames();
    }

    private void SetNameActive(bool active)
    {
        if (textGameName != null) textGameName.gameObject.SetActive(active);
    }
}
