/*
 * Applies fixed rendering settings and turns a remotely configured JSON text into a store page or
 * link to open. ShowMoreGames reads that text and falls back to ShowAllGames only when its key is
 * absent; both leave the choice of store and the opening of addresses to StoreUtility.
 * MoreLinkProblem checks such a text without opening or storing anything.
 */
using Engine;
using Tavrin.Game.Data;

namespace Tavrin.Game.Utility;

/// <summary>The engine settings at start, and the way to the maker's other games.</summary>
public static class GameUtility
{
    public const string MoreGamesKey = "MoreGamesId";
    public const string MoreLinkKey = "MoreLink_android";

    public static string AmazonDeveloperId = "A2TAVRINGAMES";
    public static string AppleDeveloperId = "1400000000";
    public static string GooglePlayDeveloperId = "Tavrin+Games";
    public static string SamsungSellerId = "tavrin00games";

    public static void InitVelaSettings()
    {
        // The level goes first, so the assignments after it override whatever values it brings.
        QualitySettings.SetQualityLevel(1);
        QualitySettings.vSyncCount = 0;
        QualitySettings.antiAliasing = 0;
        QualitySettings.pixelLightCount = 0;
        Application.targetFrameRate = 60;
    }

    public static void SendGameAction(string name) { }

    /// <summary>
    /// Write-only here; null is stored as an empty string.
    /// </summary>
    public static string MoreGamesId
    {
        set => PlayerPrefs.SetString(MoreGamesKey, value ?? "");
    }

    /// <summary>The remotely configured game or address; without one, the maker's page in this store.</summary>
    public static void ShowMoreGames()
    {
        if (!RemoteSettings.HasKey(MoreLinkKey))
        {
            ShowAllGames();
            return;
        }
        var text = RemoteSettings.GetString(MoreLinkKey);
        // A present but empty value ends here, without the fallback to the maker's page.
        if (string.IsNullOrEmpty(text)) return;
        JSON json;
        try { json = new JSON(text); }
        catch (Exception e)
        {
            Debug.LogWarning("GameUtility.ShowMoreGames() - " + MoreLinkKey + " cannot be read: " + e.Message);
            return;
        }
        // The two fields are checked independently: with both present, the id is handled first and
        // the url then replaces it in MoreGamesId.
        if (json.HasField("id"))
        {
            var id = json.ToString("id");
            MoreGamesId = id;
            StoreUtility.OpenStore(StoreUtility.SelectedStore, id);
        }
        if (json.HasField("url"))
        {
            var url = json.ToString("url");
            MoreGamesId = url;
            StoreUtility.OpenLink(url);
        }
    }

    /// <summary>Why a "MoreLink_android" value would open nothing, or null when it reads (the empty value opens nothing on purpose).</summary>
    public static string? MoreLinkProblem(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        // Tested before parsing, so "[1]" is reported as no object, while leading white space
        // before the brace is accepted.
        if (!text.TrimStart().StartsWith('{')) return "not a JSON object";
        try
        {
            _ = new JSON(text);
            return null;
        }
        catch (JSONException e) { return e.Message; }
    }

    /// <summary>
    /// The store comes from the "Store" preference or the installer; a value without a case, such
    /// as Editor, opens nothing.
    /// </summary>
    public static void ShowAllGames()
    {
        switch (StoreUtility.SelectedStore)
        {
            case StoreUtility.Store.Amazon: StoreUtility.OpenDeveloperPage(StoreUtility.Store.Amazon, AmazonDeveloperId); break;
            case StoreUtility.Store.AppleStore: StoreUtility.OpenDeveloperPage(StoreUtility.Store.AppleStore, AppleDeveloperId); break;
            case StoreUtility.Store.GooglePlay: StoreUtility.OpenDeveloperPage(StoreUtility.Store.GooglePlay, GooglePlayDeveloperId); break;
            case StoreUtility.Store.SamsungApps: StoreUtility.OpenDeveloperPage(StoreUtility.Store.SamsungApps, SamsungSellerId); break;
            case StoreUtility.Store.Arena or StoreUtility.Store.Url: StoreUtility.OpenLink(StoreUtility.MakerWebSite()); break;
        }
    }
}
