using Engine;

/// <summary>Asks Android whether an app is installed: its package manager hands out a launch intent exactly then.</summary>
public static class ServiceUtility
{
    /// <summary>
    /// The package manager of the current activity, asked for an app's launch intent through the Android
    /// bridge; null when the app has none. The desktop has no Android runtime, so the call fails there.
    /// </summary>
    public static Func<string, object?> LaunchIntentForPackage { get; set; } = _ => throw new PlatformNotSupportedException("no Android runtime on this platform");

    public static bool IsAppInstalled(string appId)
    {
        Debug.Log("Check IsAppInstalled: " + appId);
        try
        {
            return LaunchIntentForPackage(appId) != null;
        }
        catch (Exception e)
        {
            Debug.Log("IsAppInstalled failed for reason: " + e.Message);
            return false;
        }
    }
}
