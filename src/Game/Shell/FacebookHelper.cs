using Engine;

/// <summary>Opens the maker's page on the social network: in the network's app when it is installed, else in the browser.</summary>
public static class FacebookHelper
{
    public const string AppId = "com.facebook.katana";

    public static bool FacebookAppInstalled => ServiceUtility.IsAppInstalled(AppId);

    public static void OpenFacebookPage(string id)
    {
        var app = FacebookAppInstalled;
        Analytics.CustomEvent("social", new Dictionary<string, object?> { ["facebook"] = app ? "app" : "url" });
        Application.OpenURL((app ? GameLinks.SocialAppLink : GameLinks.SocialWebAddress) + id);
    }
}
