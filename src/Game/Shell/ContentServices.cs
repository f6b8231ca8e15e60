using Engine;
using Tavrin.CrossPromotion;
using Tavrin.Game.CrossPromotion;
using Tavrin.Game.News;
using Tavrin.Game.Utility;

/// <summary>
/// Starts the content services of a run: the content server's address, the remote configuration, the
/// remote settings, analytics, news, the cross-promotion lists and the promotion data, and registers the
/// news and more-games scenes.
/// </summary>
public static class ContentServices
{
    public const string ObjectName = "ContentServices";

    /// <summary>The address from the command line wins over the stored preference; a bad one is refused with a line and the other is used.</summary>
    public static void UseServer(string? fromCommandLine)
    {
        if (string.IsNullOrWhiteSpace(fromCommandLine)) return;
        if (ContentService.TryNormalise(fromCommandLine, out var address)) ContentService.BaseAddress = address;
        else Debug.LogWarning("ContentServices - not an http address: " + fromCommandLine + "; using " + ContentService.BaseAddress);
    }

    /// <summary>The services, the bundle and the two scenes: what the window starts.</summary>
    public static GameObject Start(string? server = null)
    {
        GameUtility.InitVelaSettings();
        ContentBundle.Ensure();
        NewsSceneBuilder.Register();
        MoreGamesSceneBuilder.Register();
        return StartServices(server);
    }

    /// <summary>Only the services that fetch: what the game fetches at start.</summary>
    public static GameObject StartServices(string? server = null)
    {
        UseServer(server);
        Debug.Log("ContentServices.Start() - content server " + ContentService.BaseAddress);
        RemoteSettings.Readers.Add(GameUtility.MoreLinkKey, GameUtility.MoreLinkProblem);
        // each service on an object of its own: a second copy removes only itself
        var root = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(root);
        new GameObject("GameConfiguration", root.transform).AddComponent<GameConfiguration>();
        new GameObject("BeaconInit", root.transform).AddComponent<BeaconInit>();
        new GameObject("NewsService", root.transform).AddComponent<NewsService>();
        new GameObject("PromotionManager", root.transform).AddComponent<PromotionManager>();

        RemoteSettings.ForceUpdate();
        CrossPromo.Init();
        return root;
    }
}
