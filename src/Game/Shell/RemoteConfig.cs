using Engine;
using Tavrin.Game.Data;

/// <summary>
/// The remote configuration as the game reads it. Until the configuration service is built, its values come
/// from "remote_config.json" in the player's data folder; a missing or unreadable file means no keys.
/// </summary>
public static class RemoteConfig
{
    public const string FileName = "remote_config.json";
    private static JSON? values;

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    private static JSON Values => values ??= Load();

    public static bool HasKey(string key) => Values.HasField(key);

    public static int GetInt(string key, int defaultValue)
    {
        if (!Values.HasField(key)) return defaultValue;
        try { return Values.ToInt(key); }
        catch (Exception e)
        {
            Debug.Log("RemoteConfig.GetInt() - " + key + " is not a number: " + e.Message);
            return defaultValue;
        }
    }

    /// <summary>Reads the file again on next use (tests and a changed file).</summary>
    public static void Reload() => values = null;

    private static JSON Load()
    {
        var path = FilePath;
        if (!File.Exists(path)) return new JSON();
        try { return new JSON(File.ReadAllText(path)); }
        catch (Exception e)
        {
            Debug.Log("RemoteConfig() - cannot read " + path + ": " + e.Message);
            return new JSON();
        }
    }
}
