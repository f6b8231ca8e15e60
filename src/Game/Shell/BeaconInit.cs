/*
 * Keeps one analytics component alive across scene loads and logs the app's events. Start claims
 * Instance and launches a dependency check that ends in the background; the static methods log
 * straight through AppAnalytics and need no Instance.
 */
using Engine;

/// <summary>Starts the app analytics once per run and logs its predefined events.</summary>
public class BeaconInit : MonoBehaviour
{
    public const string Currency = "USD";

    public static BeaconInit? Instance { get; private set; }

    protected override void Start()
    {
        Debug.Log("BeaconInit.Start()");
        if (Instance != null && Instance != this)
        {
            // Removes only this component, and the return keeps a duplicate from running the check
            // again.
            Destroy(this);
            return;
        }
        Debug.Log("BeaconInit.Start() - checking the analytics dependencies");
        // the check ends off the main thread; its continuation only logs and switches collection on
        AppAnalytics.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            // Result is read only after success, as it throws on a failed or cancelled task; a
            // cancelled one has no Exception, so nothing follows "failed: ".
            var status = task.IsCompletedSuccessfully ? task.Result.ToString() : "failed: " + task.Exception?.GetBaseException().Message;
            Debug.Log("BeaconInit - dependency status: " + status);
            AppAnalytics.SetAnalyticsCollectionEnabled(true);
        }, TaskScheduler.Default);
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        // A duplicate's end must not clear the reference to the surviving component.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public static void PostScore(int score) => AppAnalytics.LogEvent(AppAnalytics.EventPostScore, ("Score", score));

    public static void PostLogin() => AppAnalytics.LogEvent(AppAnalytics.EventLogin);

    public static void PostShare() => AppAnalytics.LogEvent(AppAnalytics.EventShare);

    public static void MoreGames(string id) => AppAnalytics.LogEvent(AppAnalytics.EventSelectContent, ("Game", id));

    public static void SpendCash(double cash) =>
        AppAnalytics.LogEvent(AppAnalytics.EventEcommercePurchase, (AppAnalytics.ParameterValue, cash), (AppAnalytics.ParameterCurrency, Currency));
}
