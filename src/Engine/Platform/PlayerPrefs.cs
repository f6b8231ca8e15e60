namespace Engine;

/// <summary>The process-wide preference store the game reads and writes.</summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.txt";
    private static PreferenceStore? store;

    public static PreferenceStore Store
    {
        get => store ??= new PreferenceStore(Path.Combine(Application.persistentDataPath, FileName));
        set => store = value;
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void Save() => Store.Save();

    /// <summary>Writes pending changes; the world calls this at the end of a frame.</summary>
    internal static void SaveIfDirty() { if (store is { Dirty: true }) store.Save(); }
}
