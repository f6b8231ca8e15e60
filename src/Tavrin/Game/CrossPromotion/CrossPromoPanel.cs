using Engine;
using Tavrin.Audio;
using Tavrin.CrossPromotion;
using Tavrin.Game.UI;

namespace Tavrin.Game.CrossPromotion;

/// <summary>The advert dialog: one game with its icon, name and tagline (a stand-in picture until they have come) and a download button.</summary>
public class CrossPromoPanel : UISimpleDialog
{
    public const string ShownKeyPrefix = "PromoAdShown_";

    public static CrossPromoPanel? Instance { get; private set; }

    public Text? textButton;
    public Text? textName;
    public Text? textTagline;
    public Sprite[] sprites = [];
    public Image? image;
    public int index;
    /// <summary>The store id of the game the advert promotes.</summary>
    public string gameId = "";
    /// <summary>The promoted game's description once it is shown; null while the stand-in picture is up.</summary>
    public PromotionData? shownGame;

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
        gameId = data != null && data.TryGetValue("id", out var id) ? Convert.ToString(id, System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";
        shownGame = null;
        if (textName != null) textName.text = ListedName(gameId);
        if (textTagline != null) textTagline.text = "";
        RequestDescriptions();
        ShowGame();
        AudioManager.PlaySound("dialog", 1);
        ShowAnimation("ShowPausePanel");
    }

    public override void UpdateDialog()
    {
        if (shownGame == null) ShowGame();
    }

    /// <summary>Asks for every promoted game's description once, so the advert's game can be found among them.</summary>
    private static void RequestDescriptions()
    {
        if (PromotionManager.Instance is not { } manager || manager.GetGameIds() is not { } ids) return;
        foreach (var id in ids) manager.GetPromotionData(id);
    }

    /// <summary>The game's icon, name and tagline in place of the stand-in, once its description and icon have come.</summary>
    private void ShowGame()
    {
        if (PromotedGame(gameId) is not { } game) return;
        shownGame = game;
        if (image != null) image.sprite = game.Sprite;
        if (textName != null) textName.text = game.Name;
        if (textTagline != null) textTagline.text = game.Description;
    }

    /// <summary>The loaded description whose store id is the one given; looking never starts a download.</summary>
    public static PromotionData? PromotedGame(string storeId)
    {
        if (storeId.Length == 0 || PromotionManager.Instance is not { } manager) return null;
        foreach (var data in manager.promotions.Values)
            if (data.HasData && string.Equals(data.StoreId, storeId, StringComparison.Ordinal)) return data;
        return null;
    }

    /// <summary>The game's name from the store's list of the maker's games, while its description has not come.</summary>
    private static string ListedName(string storeId)
    {
        foreach (var item in CrossPromo.items)
            if (string.Equals(item.Id, storeId, StringComparison.Ordinal)) return item.Name;
        return "";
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
            Instance.Show(new Dictionary<string, object> { ["text"] = ad.text, ["image"] = i, ["id"] = ad.Id }, (Action?)null);
            return true;
        }
        return false;
    }
}
