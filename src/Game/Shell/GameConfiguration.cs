using Engine;

/// <summary>Starts the remote configuration fetch once per run and answers the game's text keys.</summary>
public class GameConfiguration : MonoBehaviour
{
    /// <summary>No user attributes are sent.</summary>
    public struct UserAttributes { }

    /// <summary>No app attributes are sent.</summary>
    public struct AppAttributes { }

    public static GameConfiguration? Instance { get; private set; }

    /// <summary>How the last fetch ended; none before the first.</summary>
    public static ConfigResponse? LastResponse { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            DestroyImmediate(this);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        RemoteConfigService.FetchCompleted += ApplyRemoteSettings;
        RemoteConfigService.FetchConfigs(new UserAttributes(), new AppAttributes());
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        RemoteConfigService.FetchCompleted -= ApplyRemoteSettings;
        Instance = null;
        LastResponse = null;
    }

    private void ApplyRemoteSettings(ConfigResponse response)
    {
        LastResponse = response;
        Debug.Log("GameConfiguration.ApplyRemoteSettings() - origin: " + response.requestOrigin + ", status: " + response.status);
        if (response.status == ConfigRequestStatus.Success) Debug.Log("promo_ios: " + GetString("promo_ios"));
    }

    public static string GetString(string key) => RemoteConfigService.GetString(key, "");
}

/// <summary>Marks where the configuration service sits in a scene; it has no members.</summary>
public class IGameConfiguration : MonoBehaviour { }
