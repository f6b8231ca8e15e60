using Engine;
using Tavrin.Audio;
using Tavrin.Game.UI;

namespace Tavrin.Game.CrossPromotion;

/// <summary>The advert dialog: one game with a picture and a download button.</summary>
public class CrossPromoPanel : UISimpleDialog
{
    public const string ShownKeyPrefix = "PromoAdShown_";

    public static CrossPromoPanel? Instance { get; private set; }

    public Text? textButton;
    public Sprite[] sprites = [];
    public Image? image;
    public int index;

    public override void Init()
    {
        Instance = this;
        base.Init();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public override void Show(Dictionary<string, object>? data, Action? action)
    {
        base.Show(data, action);
        if (textButton != null) textButton.text = data != null && data.TryGetValue("text", out var t) ? Convert.ToString(t, System.Globalization.CultureInfo.InvariantCulture) ?? "" : "play now";
        if (data != null && data.TryGetValue("image", out var img) && int.TryParse(Convert.ToString(img, System.Globalization.CultureInfo.InvariantCulture), out var i))
        {
            index = i;
            if (image != null && i >= 0 && i < sprites.Length) image.sprite = sprites[i];
        }
        AudioManager.PlaySound("dialog", 1);
        ShowAnimation("ShowPausePanel");
    }

    public override void Close()
    {
        AudioManager.PlaySound("button", 1);
        HideAnimation("HidePausePanel");
    }

    public void DownloadGame()
    {
        Close();
        CrossPromo.OpenAdStore(index);
    }

    /// <summary>
    /// Shows the first advertisement whose pause ("time", in hours) has passed since it was last shown;
    /// false when none is due. The advert's position in the kept list picks the picture and the game.
    /// </summary>
    public static bool ShowDueAdvert(DateTime now)
    {
        if (Instance == null || Instance.IsActive) return false;
        for (var i = 0; i < CrossPromo.adItems.Count; i++)
        {
            var ad = CrossPromo.adItems[i];
            var key = ShownKeyPrefix + ad.Id;
            var last = long.TryParse(PlayerPrefs.GetString(key, "0"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var ticks) && ticks > 0 && ticks <= DateTime.MaxValue.Ticks
                ? new DateTime(ticks) : DateTime.MinValue;
            if (last != DateTime.MinValue && now - last < TimeSpan.FromHours(System.Math.Max(0, ad.time))) continue;
            PlayerPrefs.SetString(key, now.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Instance.Show(new Dictionary<string, object> { ["text"] = ad.text, ["image"] = i }, (Action?)null);
            return true;
        }
        return false;
    }
}
