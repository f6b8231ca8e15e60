using System.Globalization;
using Engine;

namespace Tavrin.Game.Utility;

/// <summary>
/// Which store this copy came from, and links to a game's page or the maker's page in a store.
/// A desktop copy has no installer and counts as the tournament platform's channel; the preference
/// "Store" (a store name) overrides the detection.
/// </summary>
public static class StoreUtility
{
    public enum Store { None, Amazon, AppleStore, GooglePlay, SamsungApps, Arena, Editor, Url, Unknown }

    public const string StoreSettingKey = "Store";

    public static Store selectedStore = Store.None;

    public static string AppleStoreHost = "apps.apple.com";
    public static string GooglePlayHost = "play.google.com";
    public static string SamsungStoreHost = "apps.samsung.com";

    /// <summary>The tournament platform's games host, ending in "/": our content server serves the games' pages.</summary>
    public static Func<string> ArenaGamesHost = () => ContentService.BaseAddress;

    /// <summary>The maker's web site.</summary>
    public static Func<string> MakerWebSite = () => ContentService.BaseAddress;

    public static Store SelectedStore
    {
        get
        {
            if (selectedStore == Store.None) selectedStore = StoreFromSetting() ?? GetInstallerStore();
            return selectedStore;
        }
    }

    private static Store? StoreFromSetting()
    {
        var text = PlayerPrefs.GetString(StoreSettingKey, "");
        if (text.Length == 0) return null;
        var store = StringToStore(text);
        if (store is Store.None or Store.Unknown)
        {
            Debug.LogWarning("StoreUtility - the setting \"" + StoreSettingKey + "\" names no store: " + text);
            return null;
        }
        return store;
    }

    public static Store GetInstallerStore()
    {
        var installer = Application.installerName;
        Debug.Log("StoreUtility.GetInstallerStore() - store: " + installer);
        var name = (installer ?? "").ToLowerInvariant();
        if (name.Contains("vending", StringComparison.Ordinal)) return Store.GooglePlay;
        if (name.Contains("amazon", StringComparison.Ordinal)) return Store.Amazon;
        if (name.Contains("samsungapps", StringComparison.Ordinal) || name.Contains("samsung", StringComparison.Ordinal) || name.Contains("galaxy", StringComparison.Ordinal))
            return Store.SamsungApps;
        return Store.Arena;
    }

    public static string StoreToString(Store store) => store.ToString();

    /// <summary>
    /// The store of that exact name or number; Unknown for anything else. Enum parsing would trim spaces and
    /// join comma lists into flag combinations ("Amazon,AppleStore" is 3, GooglePlay), so names are matched whole.
    /// </summary>
    public static Store StringToStore(string? store)
    {
        if (string.IsNullOrEmpty(store)) return Store.Unknown;
        foreach (var s in Enum.GetValues<Store>())
        {
            if (string.Equals(store, s.ToString(), StringComparison.Ordinal)
                || string.Equals(store, ((int)s).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal))
                return s;
        }
        return Store.Unknown;
    }

    public static bool IsInstallerStore(Store store) => store == SelectedStore;

    public static string GetStoreUrl(Store store, string appId)
    {
        var id = Uri.EscapeDataString(appId ?? "");
        switch (store)
        {
            case Store.None:
                Debug.LogError("StoreUtility store not selected!");
                return "";
            case Store.Amazon: return "amzn://apps/android?p=" + id;
            case Store.AppleStore or Store.Editor: return "itms-apps://" + AppleStoreHost + "/app/id" + id + "?mt=8";
            case Store.GooglePlay: return "market://details?id=" + id;
            case Store.SamsungApps: return "samsungapps://ProductDetail/" + id;
            case Store.Arena: return ArenaGamesHost() + "game/" + id;
            case Store.Url: return appId ?? "";
            default: return "";
        }
    }

    public static void OpenStore(Store store, string appId)
    {
        if (string.IsNullOrEmpty(appId)) return;
        var url = GetStoreUrl(store, appId);
        if (!string.IsNullOrEmpty(url)) Application.OpenURL(url);
    }

    public static void OpenStore(string appId) => OpenStore(SelectedStore, appId);

    public static void OpenLink(string url)
    {
        if (!string.IsNullOrEmpty(url)) Application.OpenURL(url);
    }

    public static void OpenDeveloperPage(Store store, string devId)
    {
        var id = Uri.EscapeDataString(devId ?? "");
        string url;
        switch (store)
        {
            case Store.None:
                Debug.LogError("StoreUtility store not selected!");
                return;
            case Store.Amazon: url = "amzn://apps/android?asin=" + id + "&showAll=1"; break;
            case Store.AppleStore or Store.Editor: url = "itms-apps://" + AppleStoreHost + "/developer/id" + id; break;
            case Store.GooglePlay: url = "https://" + GooglePlayHost + "/store/apps/dev?id=" + id; break;
            case Store.SamsungApps: url = "https://" + SamsungStoreHost + "/appquery/sellerProductList.as?SellerID=" + id; break;
            case Store.Arena: url = MakerWebSite(); break;
            case Store.Url: url = devId ?? ""; break;
            default: return;
        }
        Debug.Log("StoreUtility.OpenDeveloperPage() - (" + url + ")");
        OpenLink(url);
    }

    /// <summary>Forgets the detected store (a new run, or a test).</summary>
    public static void Reset() => selectedStore = Store.None;
}
