using System.Collections;
using Engine;
using Tavrin.Game.Data;
using Tavrin.Game.Utility;

namespace Tavrin.Game.CrossPromotion;

/// <summary>A game the menu button can show.</summary>
public class CrossPromoItem
{
    public string Name = "";
    public string Id = "";
    public string Url = "";
}

/// <summary>An advertisement for the advert dialog.</summary>
public class CrossAdItem
{
    public string Id = "";
    public bool active;
    /// <summary>Hours between two showings of the advert.</summary>
    public int time = 48;
    public string text = "download";
    /// <summary>Position in the feed's "ads" list, skipped ones counted.</summary>
    public int index;
}

/// <summary>
/// The maker's other games and advertisements for this store, from the remote settings key of the
/// installer store. A list that cannot be read leaves the lists as they were.
/// </summary>
public static class CrossPromo
{
    public static List<CrossPromoItem> items = new();
    public static List<CrossAdItem> adItems = new();
    public static bool initialized;

    public static event Action? Updated;

    public static int Count => items.Count;

    public static CrossPromoItem? GetItem(int index) => index >= 0 && index < items.Count ? items[index] : null;

    /// <summary>The remote settings keys of every store's lists.</summary>
    public static readonly string[] CrossPromoKeys = ["CrossLinks_amazon", "CrossLinks_ios", "CrossLinks_google", "CrossLinks_samsung", "CrossLinks_android"];

    public static void Init()
    {
        if (initialized) return;
        initialized = true;
        // every store's list, not only this one's: the cached copy serves the next start whatever store it plays
        foreach (var key in CrossPromoKeys) RemoteSettings.Readers.Add(key, LinksProblem);
        GetLinks();
        RemoteSettings.Updated += OnRemoteUpdate;
    }

    private static void OnRemoteUpdate()
    {
        GetLinks();
        Updated?.Invoke();
    }

    public static string GetStoreCrossPromoKey() => StoreUtility.SelectedStore switch
    {
        StoreUtility.Store.Amazon => "CrossLinks_amazon",
        StoreUtility.Store.AppleStore => "CrossLinks_ios",
        StoreUtility.Store.GooglePlay => "CrossLinks_google",
        StoreUtility.Store.SamsungApps => "CrossLinks_samsung",
        StoreUtility.Store.Arena => "CrossLinks_android",
        _ => "CrossLinks_ios",
    };

    public static void GetLinks()
    {
        Debug.Log("CrossPromo.GetLinks() - for store: " + StoreUtility.StoreToString(StoreUtility.SelectedStore));
        var key = GetStoreCrossPromoKey();
        if (!RemoteSettings.HasKey(key)) return;
        var text = RemoteSettings.GetString(key);
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            GetPromos(new JSON(text));
            GetAds(new JSON(text));
        }
        catch (Exception e)
        {
            Debug.LogWarning("CrossPromo.GetLinks() - " + key + " cannot be read: " + e.Message);
        }
    }

    public static void GetPromos(JSON json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (!json.HasField("promos")) return;
        List<CrossPromoItem> read;
        try { read = ReadPromos(json); }
        catch (Exception e) when (e is InvalidCastException or FormatException)
        {
            Debug.LogWarning("CrossPromo.GetPromos() - " + e.Message + "; the games stay as they were");
            return;
        }
        foreach (var item in read) Debug.Log("CrossPromo:GetLinks() - name: " + item.Name + " id: " + item.Id);
        items = read;
    }

    private static List<CrossPromoItem> ReadPromos(JSON json)
    {
        if (json["promos"] is not IList) throw new InvalidCastException("\"promos\" is not a list");
        var read = new List<CrossPromoItem>();
        foreach (var p in json.ToArray<JSON>("promos"))
        {
            if (p == null) continue;
            var item = new CrossPromoItem { Name = p.ToString("name"), Id = p.ToString("id"), Url = p.ToString("url") };
            if (item.Id.Length == 0 && item.Url.Length == 0) continue;
            read.Add(item);
        }
        return read;
    }

    public static void GetAds(JSON json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try { adItems = json.HasField("ads") ? ReadAds(json) : new List<CrossAdItem>(); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            Debug.LogWarning("CrossPromo.GetAds() - " + e.Message + "; the advertisements stay as they were");
        }
    }

    private static List<CrossAdItem> ReadAds(JSON json)
    {
        if (json["ads"] is not IList) throw new InvalidCastException("\"ads\" is not a list");
        var read = new List<CrossAdItem>();
        var ads = json.ToArray<JSON>("ads");
        for (var i = 0; i < ads.Length; i++)
        {
            var a = ads[i];
            if (a == null) continue;
            var ad = new CrossAdItem
            {
                Id = a.ToString("id"),
                active = a.ToBoolean("use"),
                text = a.HasField("text") ? a.ToString("text") : "download",
                time = a.HasField("time") ? a.ToInt("time") : 48,
                index = i,
            };
            if (ad.active && ad.Id.Length > 0) read.Add(ad);
        }
        return read;
    }

    /// <summary>
    /// Why a store's list text would not read (not a JSON object, or lists that are not lists of games and
    /// advertisements), or null when it reads. The empty text keeps the lists on purpose.
    /// </summary>
    public static string? LinksProblem(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (!text.TrimStart().StartsWith('{')) return "not a JSON object";
        try
        {
            var json = new JSON(text);
            if (json.HasField("promos")) ReadPromos(json);
            if (json.HasField("ads")) ReadAds(json);
            return null;
        }
        catch (Exception e) when (e is JSONException or InvalidCastException or FormatException or OverflowException) { return e.Message; }
    }

    public static void OpenPromotionLink(CrossPromoItem? item)
    {
        if (item == null) return;
        if (!string.IsNullOrEmpty(item.Id)) StoreUtility.OpenStore(item.Id);
        else if (!string.IsNullOrEmpty(item.Url)) StoreUtility.OpenLink(item.Url);
    }

    public static void OpenAdStore(int index)
    {
        if (index >= 0 && index < adItems.Count) StoreUtility.OpenStore(adItems[index].Id);
    }

    /// <summary>Forgets the lists and the subscription (a new run, or a test).</summary>
    public static void Reset()
    {
        RemoteSettings.Updated -= OnRemoteUpdate;
        items = new List<CrossPromoItem>();
        adItems = new List<CrossAdItem>();
        initialized = false;
        Updated = null;
    }
}
