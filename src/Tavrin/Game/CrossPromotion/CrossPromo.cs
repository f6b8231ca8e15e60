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

    public static void Init()
    {
        if (initialized) return;
        initialized = true;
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
        var read = new List<CrossPromoItem>();
        try
        {
            if (json["promos"] is not IList) throw new InvalidCastException("\"promos\" is not a list");
            foreach (var p in json.ToArray<JSON>("promos"))
            {
                if (p == null) continue;
                var item = new CrossPromoItem { Name = p.ToString("name"), Id = p.ToString("id"), Url = p.ToString("url") };
                if (item.Id.Length == 0 && item.Url.Length == 0) continue;
                Debug.Log("CrossPromo:GetLinks() - name: " + item.Name + " id: " + item.Id);
                read.Add(item);
            }
        }
        catch (Exception e) when (e is InvalidCastException or FormatException)
        {
            Debug.LogWarning("CrossPromo.GetPromos() - " + e.Message + "; the games stay as they were");
            return;
        }
        items = read;
    }

    public static void GetAds(JSON json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (!json.HasField("ads"))
        {
            adItems = new List<CrossAdItem>();
            return;
        }
        var read = new List<CrossAdItem>();
        try
        {
            if (json["ads"] is not IList) throw new InvalidCastException("\"ads\" is not a list");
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
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            Debug.LogWarning("CrossPromo.GetAds() - " + e.Message + "; the advertisements stay as they were");
            return;
        }
        adItems = read;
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
