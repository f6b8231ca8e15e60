using Engine;

/// <summary>Opens the maker's page on the social network: in the network's app when it is installed, else in the browser.</summary>
public static class FacebookHelper
{
    public const string AppId = "com.facebook.katana";

    public static bool FacebookAppInstalled => ServiceUtility.IsAppInstalled(AppId);

    /// <summary>Opens the page; false when nothing could open it (the player is then told where it is).</summary>
    public static bool OpenFacebookPage(string id)
    {
        var app = FacebookAppInstalled;
        Analytics.CustomEvent("social", new Dictionary<string, object?> { ["facebook"] = app ? "app" : "url" });
        return Application.OpenURL((app ? GameLinks.SocialAppLink : GameLinks.SocialWebAddress) + id);
    }

    /// <summary>The page's web address, for a player whose desktop cannot open it.</summary>
    public static string WebAddress(string id) => GameLinks.SocialWebAddress + id;
}
