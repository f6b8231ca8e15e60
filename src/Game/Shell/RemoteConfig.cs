using Engine;

/// <summary>The remote configuration as the round reads it: the values <see cref="GameConfiguration"/> fetched, or the cached ones.</summary>
public static class RemoteConfig
{
    public static bool HasKey(string key) => RemoteConfigService.HasKey(key);

    public static int GetInt(string key, int defaultValue) => RemoteConfigService.GetInt(key, defaultValue);

    public static string GetString(string key) => RemoteConfigService.GetString(key, "");
}
