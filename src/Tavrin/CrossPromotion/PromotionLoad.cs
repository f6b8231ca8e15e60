/*
 * Runs one configuration fetch for the first live instance and logs its outcome. The handler is
 * attached to a static event, so it is removed on the first answer or on destruction, whichever
 * comes first.
 */
using Engine;

namespace Tavrin.CrossPromotion;

/// <summary>Starts a remote configuration fetch when its scene starts and logs how it ended.</summary>
public class PromotionLoad : MonoBehaviour
{
    public static PromotionLoad? Instance { get; private set; }

    public string environmentID = "";

    protected override void Start()
    {
        if (Instance != null && Instance != this) return;
        Instance = this;
        if (!string.IsNullOrEmpty(environmentID)) RemoteConfigService.SetEnvironmentID(environmentID);
        // Subscribed before the fetch starts, so even an immediate answer is logged.
        RemoteConfigService.FetchCompleted += FetchCompleted;
        RemoteConfigService.FetchConfigs(new PromotionManager.UserAttributes(), new PromotionManager.AppAttributes());
    }

    private void FetchCompleted(ConfigResponse response)
    {
        RemoteConfigService.FetchCompleted -= FetchCompleted;
        Debug.Log("PromotionLoad.FetchCompleted() - status: " + response.status);
        Debug.Log("PromotionLoad.FetchCompleted() - " + response.requestOrigin.ToString().ToLowerInvariant());
    }

    protected override void OnDestroy()
    {
        // Without this the static event would keep calling a destroyed object; removing an already
        // removed handler does nothing.
        RemoteConfigService.FetchCompleted -= FetchCompleted;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
