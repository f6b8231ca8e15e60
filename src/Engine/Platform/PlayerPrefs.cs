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

    /// <summary>Frames a change may wait after the last write: a dragged slider would otherwise write the file every frame.</summary>
    public const int SaveEveryFrames = 30;

    private static int framesSinceSave = SaveEveryFrames;

    /// <summary>
    /// Writes pending changes at the end of a frame: at once after a quiet spell, and at most once every
    /// <see cref="SaveEveryFrames"/> frames while changes keep coming. Hosts save what is left when they stop.
    /// </summary>
    /// <summary>Lets this frame's end write pending changes however recently the file was written; a new world starts so too.</summary>
    internal static void SaveAtFrameEnd() => framesSinceSave = SaveEveryFrames;

    internal static void SaveIfDirty()
    {
        if (framesSinceSave < SaveEveryFrames) framesSinceSave++;
        if (store is not { Dirty: true } || framesSinceSave < SaveEveryFrames) return;
        store.Save();
        // a write that failed is tried again next frame, as before
        if (!store.Dirty) framesSinceSave = 0;
    }
}
