using Engine;

/// <summary>The data asset that maps sound names to clips; loaded from the resource path "SoundList".</summary>
public sealed class SoundList : EngineObject
{
    public const string ResourcePath = "SoundList";

    [Serializable]
    public sealed class SoundEntry
    {
        public string name = "";
        public AudioClip? audioClip;
    }

    private static SoundList? empty;

    public List<SoundEntry> sounds = new();

    /// <summary>
    /// The registered list, or an empty one when nothing is registered. Resources keeps the loaded
    /// asset, so every call answers the same object until the game registers another.
    /// </summary>
    public static SoundList Instance => Resources.Load<SoundList>(ResourcePath) ?? (empty ??= new SoundList { name = ResourcePath });

    public int Count => sounds.Count;

    /// <summary>The clip of the first entry with exactly this name (ordinal), or null.</summary>
    public AudioClip? this[string? key]
    {
        get
        {
            if (key == null) return null;
            foreach (var entry in sounds)
                if (entry != null && string.Equals(entry.name, key, StringComparison.Ordinal)) return entry.audioClip;
            return null;
        }
    }

    public AudioClip? this[int index] => index >= 0 && index < sounds.Count ? sounds[index]?.audioClip : null;

    public bool ContainsKey(string? name)
    {
        if (name == null) return false;
        foreach (var entry in sounds)
            if (entry != null && string.Equals(entry.name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Appends an entry; the list keeps the order in which entries are added.</summary>
    public SoundEntry Add(string name, AudioClip? clip)
    {
        var entry = new SoundEntry { name = name ?? "", audioClip = clip };
        sounds.Add(entry);
        return entry;
    }

    /// <summary>The first entry with the name, or null.</summary>
    public SoundEntry? Find(string? name)
    {
        if (name == null) return null;
        foreach (var entry in sounds)
            if (entry != null && string.Equals(entry.name, name, StringComparison.Ordinal)) return entry;
        return null;
    }
}
